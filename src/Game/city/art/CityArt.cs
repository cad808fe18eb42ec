using System.Numerics;
using System.Runtime.CompilerServices;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Foundation;

namespace Empire.City.Art;

/// <summary>
/// The city's pictures by name: drawn once per process (the pixels are kept) and registered once
/// per texture store (each engine application has its own), so scenes and tests share the work.
/// </summary>
public static class CityArt
{
    private static readonly Dictionary<string, (RgbaImage image, Vector2 pivot, float ppu)> s_images = new();
    private static readonly ConditionalWeakTable<TextureStore, Dictionary<string, Sprite>> s_sprites = new();
    private static readonly object s_lock = new();

    public static Sprite Get(string name, Func<(RgbaImage image, Vector2 pivot)> draw, float ppu = IsoPainter.Ppu)
    {
        var store = TextureStore.Current;
        var sprites = s_sprites.GetOrCreateValue(store);
        if (sprites.TryGetValue(name, out var sprite)) return sprite;
        (RgbaImage image, Vector2 pivot, float ppu) art;
        lock (s_lock)
        {
            if (!s_images.TryGetValue(name, out art))
            {
                var (image, pivot) = draw();
                art = (image, pivot, ppu);
                s_images[name] = art;
            }
        }
        sprite = art.image.ToSprite("city/" + name, art.ppu, art.pivot, store: store);
        sprites[name] = sprite;
        return sprite;
    }

    private static Func<(RgbaImage, Vector2)> With(Func<(RgbaImage, Vector2)> f) => f;

    public static Sprite Building(E_BuildingType kind, int band) =>
        Get($"building/{kind}/{band}", () => { var i = BuildingArt.Draw(kind, band, out var pv); return (i, pv); });

    public static Sprite GrowingField(int band) =>
        Get($"building/weed_farm/growing/{band}", () => { var i = BuildingArt.DrawGrowingField(band, out var pv); return (i, pv); });

    public static Sprite ConstructionSite(int n) =>
        Get($"site/{n}", () => { var i = BuildingArt.ConstructionSite(n, out var pv); return (i, pv); });

    public static Sprite Scaffolding(E_BuildingType kind)
    {
        var (w, _) = CityRules.SizeOf(kind);
        var height = kind switch
        {
            E_BuildingType.headquarter => 3.6f,
            E_BuildingType.city_block => 3.2f,
            E_BuildingType.simple_house => 1.3f,
            _ => 2.0f,
        };
        return Get($"scaffold/{kind}", () => { var i = BuildingArt.Scaffolding(w, height, height + 0.5f, out var pv); return (i, pv); });
    }

    public static Sprite FootprintGrid(int w, int h) =>
        Get($"grid/{w}x{h}", () => { var i = BuildingArt.FootprintGrid(w, h, out var pv); return (i, pv); });

    public static Sprite MovingArrows(int w, int h) =>
        Get($"arrows/{w}x{h}", () => { var i = BuildingArt.MovingArrows(w, h, out var pv); return (i, pv); });

    public static Sprite Grass(int variant) => Get($"ground/grass/{variant}", () => { var i = GroundArt.Grass(variant, out var pv); return (i, pv); });
    public static Sprite Outskirts(int variant) => Get($"ground/outskirts/{variant}", () => { var i = GroundArt.Outskirts(variant, out var pv); return (i, pv); });
    public static Sprite Road(GroundArt.RoadPart part) => Get($"ground/road/{part}", () => { var i = GroundArt.Road(part, out var pv); return (i, pv); });
    public static Sprite StreetLamp() => Get("prop/lamp", () => { var i = GroundArt.StreetLamp(out var pv); return (i, pv); });
    public static Sprite Tree(int variant) => Get($"prop/tree/{variant}", () => { var i = GroundArt.Tree(variant, out var pv); return (i, pv); });

    public static Sprite Particle(string name) => Get($"fx/{name}", () => name switch
    {
        "puff" => (GroundArt.Puff(), new Vector2(0.5f, 0.5f)),
        "sparkle" => (GroundArt.Sparkle(), new Vector2(0.5f, 0.5f)),
        "leaf" => (GroundArt.Leaf(), new Vector2(0.5f, 0.5f)),
        "zzz" => (GroundArt.Zzz(), new Vector2(0.5f, 0.5f)),
        _ => (GroundArt.Confetti(), new Vector2(0.5f, 0.5f)),
    }, 64f);

    /// <summary>The icon of what a kind yields (collect buttons, floating values).</summary>
    public static Sprite ResourceIcon(E_BuildingType kind)
    {
        var (name, draw) = kind switch
        {
            E_BuildingType.weed_farm => ("weed", (Func<int, RgbaImage>)ArtIcons.Weed),
            E_BuildingType.concrete_factory => ("concrete", ArtIcons.ConcreteBlock),
            E_BuildingType.steel_factory => ("steel", ArtIcons.SteelBeam),
            E_BuildingType.weapon_storage => ("power", ArtIcons.Fist),
            _ => ("cash", ArtIcons.CashNote),
        };
        return Get($"icon/{name}", () => (draw(96), new Vector2(0.5f, 0.5f)), 96f);
    }
}
