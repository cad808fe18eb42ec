using Empire.Engine.Rendering;

namespace Empire.Lifecycle;

/// <summary>The interface's own colours, dark with gold: the loading screen, the resource bar, the management menu, the overlays over buildings.</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromBytes(13, 14, 19);
    public static readonly Color Gold = Color.FromBytes(232, 193, 90);
    public static readonly Color GoldDeep = Color.FromBytes(176, 124, 40);
    /// <summary>The night blue under the interface's gold (keys, bars, badges).</summary>
    public static readonly Color Night = Color.FromBytes(20, 21, 28);
    public static readonly Color Track = Color.FromBytes(37, 39, 50);
    public static readonly Color Muted = Color.FromBytes(122, 126, 142);
    public static readonly Color Text = Color.FromBytes(226, 228, 236);
}
