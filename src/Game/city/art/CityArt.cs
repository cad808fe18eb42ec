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

    public static Sprite Grass(int variant) => Ground($"grass/{variant}");
    public static Sprite Outskirts(int variant) => Ground($"outskirts/{variant}");
    public static Sprite Road(GroundArt.RoadPart part) => Ground($"road/{part}");
    public static Sprite StreetLamp() => Ground("lamp");
    public static Sprite Tree(int variant) => Ground($"tree/{variant}");
    public static Sprite Car(int colour, bool towards) => Ground($"car/{colour}/{(towards ? "towards" : "away")}");

    public const int GrassVariants = 5, OutskirtsVariants = 4, TreeVariants = 4, CarColours = 4;

    private static readonly ConditionalWeakTable<TextureStore, Dictionary<string, Sprite>> s_ground = new();
    private static List<(string name, RgbaImage image, Vector2 pivot)>? s_groundImages;

    /// <summary>
    /// The ground's tiles and props share one atlas, so the thousand tiles of the map draw from one
    /// texture (one batch in the window) instead of switching between a dozen.
    /// </summary>
    private static Sprite Ground(string name)
    {
        var store = TextureStore.Current;
        if (!s_ground.TryGetValue(store, out var sprites))
        {
            List<(string name, RgbaImage image, Vector2 pivot)> images;
            lock (s_lock) images = s_groundImages ??= DrawGround();
            var builder = new SpriteAtlasBuilder { MaxSize = 2048, Padding = 2 };
            foreach (var (n, image, pivot) in images) builder.Add(n, image, IsoPainter.Ppu, pivot);
            sprites = builder.Build("city/ground", store);
            s_ground.AddOrUpdate(store, sprites);
        }
        return sprites[name];
    }

    private static List<(string, RgbaImage, Vector2)> DrawGround()
    {
        var list = new List<(string, RgbaImage, Vector2)>();
        void Add(string name, RgbaImage image, Vector2 pivot) => list.Add((name, image, pivot));
        Vector2 pv;
        for (var i = 0; i < GrassVariants; i++) Add($"grass/{i}", GroundArt.Grass(i, out pv), pv);
        for (var i = 0; i < OutskirtsVariants; i++) Add($"outskirts/{i}", GroundArt.Outskirts(i, out pv), pv);
        foreach (var part in Enum.GetValues<GroundArt.RoadPart>()) Add($"road/{part}", GroundArt.Road(part, out pv), pv);
        Add("lamp", GroundArt.StreetLamp(out pv), pv);
        for (var i = 0; i < TreeVariants; i++) Add($"tree/{i}", GroundArt.Tree(i, out pv), pv);
        for (var i = 0; i < CarColours; i++)
        {
            Add($"car/{i}/towards", GroundArt.Car(i, true, out pv), pv);
            Add($"car/{i}/away", GroundArt.Car(i, false, out pv), pv);
        }
        return list;
    }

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
