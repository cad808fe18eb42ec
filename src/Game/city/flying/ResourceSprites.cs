/*
 * Maps a resource type to its icon by asking the sprite cache for a fixed key and handing it the
 * drawing routine to use.
 */
using Empire.City.Art;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The pictures of the six resources (bank note, gold bars, weed, concrete, steel, fist), drawn in code.</summary>
public static class ResourceSprites
{
    /// <summary>
    /// Goes to each drawing routine but is not part of the cache keys.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Mafia power has no arm of its own: it takes the fallback, as would an undefined enum value,
    /// so a new resource type shows the fist until it gets an arm with its own key.
    /// </summary>
    public static Sprite Of(E_ResourceType type) => type switch
    {
        E_ResourceType.Cash => SpriteCache.Get("resource-cash", () => ArtIcons.CashNote(Size)),
        E_ResourceType.Weed => SpriteCache.Get("resource-weed", () => ArtIcons.Weed(Size)),
        E_ResourceType.Concrete => SpriteCache.Get("resource-concrete", () => ArtIcons.ConcreteBlock(Size)),
        E_ResourceType.Steel => SpriteCache.Get("resource-steel", () => ArtIcons.SteelBeam(Size)),
        E_ResourceType.Gold => SpriteCache.Get("resource-gold", () => ArtIcons.GoldBars(Size)),
        _ => SpriteCache.Get("resource-mafia-power", () => ArtIcons.Fist(Size)),
    };
}
