using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Empire.Engine.Art;
using Empire.Engine.Logging;
using Empire.Engine.Rendering;
using Empire.Foundation;

namespace Empire.City.Art;

/// <summary>
/// The city's pictures by name: drawn once per process (the pixels are kept) and registered once
/// per texture store (each engine application has its own), so scenes and tests share the work.
/// What the world pass draws shares one atlas (<see cref="WorldAtlas"/>); the interface's
/// resource icons are pictures of their own.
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

    // ---- the world's pictures: one atlas drawn once per process ----

    public static Sprite Building(E_BuildingType kind, int band) => World($"building/{kind}/{band}");

    public static Sprite GrowingField(int band) => World($"building/weed_farm/growing/{band}");

    public static Sprite ConstructionSite(int n) => World($"site/{n}");

    public static Sprite Scaffolding(E_BuildingType kind) => World($"scaffold/{kind}");

    public static Sprite FootprintGrid(int w, int h) => World($"grid/{w}x{h}");

    public static Sprite MovingArrows(int w, int h) => World($"arrows/{w}x{h}");

    public static Sprite Grass(int variant) => World($"grass/{variant}");
    public static Sprite Outskirts(int variant) => World($"outskirts/{variant}");
    public static Sprite Road(GroundArt.RoadPart part) => World($"road/{part}");
    public static Sprite StreetLamp() => World("lamp");
    public static Sprite Tree(int variant) => World($"tree/{variant}");
    public static Sprite Car(int colour, bool towards) => World($"car/{colour}/{(towards ? "towards" : "away")}");

    /// <summary>An effect's particle: "puff", "sparkle", "leaf", "zzz"; anything else is confetti.</summary>
    public static Sprite Particle(string name) => World(name is "puff" or "sparkle" or "leaf" or "zzz" ? $"fx/{name}" : "fx/confetti");

    public const int GrassVariants = 5, OutskirtsVariants = 4, TreeVariants = 4, CarColours = 4;

    /// <summary>
    /// The pictures are kept free of their neighbours down to an eighth of their size: the camera's
    /// widest view of the smallest window draws the city at about a sixth.
    /// </summary>
    public const int AtlasMipLevels = 3;

    /// <summary>Texels on the longest side of an atlas page (every desktop GL driver takes 4096).</summary>
    public const int AtlasPageSize = 4096;

    private static Lazy<(SpriteAtlas atlas, double ms)> s_world = NewWorld();
    private static bool s_worldReleased;

    private static Lazy<(SpriteAtlas, double)> NewWorld() => new(ComposeWorld, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly ConditionalWeakTable<TextureStore, Dictionary<string, Sprite>> s_worldSprites = new();

    /// <summary>
    /// Starts drawing and packing the world's pictures on a worker thread (the game does so at
    /// start-up, long before the city is built); the task ends when the atlas is ready.
    /// </summary>
    public static Task PrepareAsync()
    {
        var world = s_world;
        return world.IsValueCreated || s_worldReleased ? Task.CompletedTask : Task.Run(() => _ = world.Value);
    }

    /// <summary>The world atlas's pages and pictures (drawn and packed at the first call).</summary>
    public static SpriteAtlas WorldAtlas => s_world.Value.atlas;

    /// <summary>
    /// Everything the city draws among its buildings in depth order — ground tiles, props, cars,
    /// every kind's pictures in every level band, growing fields, construction sites, scaffolding,
    /// footprint grids, arrows and the effects' particles — shares one texture, so the world pass
    /// draws with next to no texture changes. Registered once per texture store.
    /// </summary>
    private static Sprite World(string name)
    {
        var store = TextureStore.Current;
        if (!s_worldSprites.TryGetValue(store, out var sprites))
        {
            var wait = Stopwatch.StartNew();
            var (atlas, composeMs) = s_world.Value;
            var waited = wait.Elapsed.TotalMilliseconds;
            var register = Stopwatch.StartNew();
            sprites = atlas.Register("city/world", store);
            s_worldSprites.AddOrUpdate(store, sprites);
            if (!store.KeepPixelsAfterUpload)
            {
                // a window has the pages on the GPU now: their 27 MB of pixels may go (another store draws them again)
                s_world = NewWorld();
                s_worldReleased = true;
            }
            var pages = string.Join(", ", atlas.Pages.Select(p => $"{p.Width}×{p.Height}"));
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"[City] The city's {atlas.Entries.Count} pictures in {atlas.Pages.Count} atlas page(s) of {pages}: drawn and packed in {composeMs:0} ms, waited for {waited:0} ms, registered in {register.Elapsed.TotalMilliseconds:0} ms."));
        }
        if (sprites.TryGetValue(name, out var sprite)) return sprite;
        throw new KeyNotFoundException($"The city has no picture '{name}'.");
    }

    private static (SpriteAtlas, double) ComposeWorld()
    {
        var clock = Stopwatch.StartNew();
        var builder = new SpriteAtlasBuilder { MaxSize = AtlasPageSize, MipLevels = AtlasMipLevels, CropToCoverage = true };
        foreach (var (name, draw, ppu) in WorldPictures())
        {
            var image = draw(out var pivot);
            builder.Add(name, image, ppu, pivot);
        }
        var atlas = builder.Pack();
        return (atlas, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Every picture of the world atlas: its name, how it is drawn and its pixels per world unit.</summary>
    internal static IEnumerable<(string name, Drawing draw, float ppu)> WorldPictures()
    {
        const float ppu = IsoPainter.Ppu;
        static (string, Drawing, float) P(string name, Drawing draw, float scale = ppu) => (name, draw, scale);
        for (var i = 0; i < GrassVariants; i++) { var k = i; yield return P($"grass/{k}", (out Vector2 p) => GroundArt.Grass(k, out p)); }
        for (var i = 0; i < OutskirtsVariants; i++) { var k = i; yield return P($"outskirts/{k}", (out Vector2 p) => GroundArt.Outskirts(k, out p)); }
        foreach (var part in Enum.GetValues<GroundArt.RoadPart>()) yield return P($"road/{part}", (out Vector2 p) => GroundArt.Road(part, out p));
        yield return P("lamp", (out Vector2 p) => GroundArt.StreetLamp(out p));
        for (var i = 0; i < TreeVariants; i++) { var k = i; yield return P($"tree/{k}", (out Vector2 p) => GroundArt.Tree(k, out p)); }
        for (var i = 0; i < CarColours; i++)
        {
            var k = i;
            yield return P($"car/{k}/towards", (out Vector2 p) => GroundArt.Car(k, true, out p));
            yield return P($"car/{k}/away", (out Vector2 p) => GroundArt.Car(k, false, out p));
        }

        var footprints = new SortedSet<(int w, int h)>();
        var sites = new SortedSet<int>();
        foreach (var facts in CityKinds.All)
        {
            var kind = facts.Type;
            var (w, h) = CityRules.SizeOf(kind);
            footprints.Add((w, h));
            sites.Add(w);
            for (var band = 0; band < 3; band++) { var b = band; yield return P($"building/{kind}/{b}", (out Vector2 p) => BuildingArt.Draw(kind, b, out p)); }
            var height = facts.ScaffoldHeight;
            yield return P($"scaffold/{kind}", (out Vector2 p) => BuildingArt.Scaffolding(w, height, height + 0.5f, out p));
        }
        for (var band = 0; band < 3; band++) { var b = band; yield return P($"building/weed_farm/growing/{b}", (out Vector2 p) => BuildingArt.DrawGrowingField(b, out p)); }
        foreach (var n in sites) yield return P($"site/{n}", (out Vector2 p) => BuildingArt.ConstructionSite(n, out p));
        foreach (var (w, h) in footprints)
        {
            yield return P($"grid/{w}x{h}", (out Vector2 p) => BuildingArt.FootprintGrid(w, h, out p));
            yield return P($"arrows/{w}x{h}", (out Vector2 p) => BuildingArt.MovingArrows(w, h, out p));
        }

        Drawing Centred(Func<RgbaImage> draw) => (out Vector2 p) => { p = new Vector2(0.5f, 0.5f); return draw(); };
        yield return P("fx/puff", Centred(() => GroundArt.Puff()), 64f);
        yield return P("fx/sparkle", Centred(() => GroundArt.Sparkle()), 64f);
        yield return P("fx/leaf", Centred(() => GroundArt.Leaf()), 64f);
        yield return P("fx/zzz", Centred(() => GroundArt.Zzz()), 64f);
        yield return P("fx/confetti", Centred(() => GroundArt.Confetti()), 64f);
    }

    /// <summary>Draws a picture and gives its pivot.</summary>
    internal delegate RgbaImage Drawing(out Vector2 pivot);

    /// <summary>The icon of what a kind yields (collect buttons, floating values).</summary>
    public static Sprite ResourceIcon(E_BuildingType kind)
    {
        var (name, draw) = CityKinds.Of(kind).IconResource switch
        {
            E_ResourceType.Weed => ("weed", (Func<int, RgbaImage>)ArtIcons.Weed),
            E_ResourceType.Concrete => ("concrete", ArtIcons.ConcreteBlock),
            E_ResourceType.Steel => ("steel", ArtIcons.SteelBeam),
            E_ResourceType.MafiaPower => ("power", ArtIcons.Fist),
            _ => ("cash", ArtIcons.CashNote),
        };
        return Get($"icon/{name}", () => (draw(96), new Vector2(0.5f, 0.5f)), 96f);
    }
}
