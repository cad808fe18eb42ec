/*
 * Holds the shared colours as red, green and blue bytes; the loading scene and the root dialogue
 * read them while building, and the loading scene derives translucent variants with WithAlpha.
 */
using Empire.Engine.Rendering;

namespace Empire.Lifecycle;

/// <summary>The loading screen's colours: dark with gold.</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromBytes(13, 14, 19);
    public static readonly Color Gold = Color.FromBytes(232, 193, 90);
    public static readonly Color GoldDeep = Color.FromBytes(176, 124, 40);
    public static readonly Color Track = Color.FromBytes(37, 39, 50);
    public static readonly Color Muted = Color.FromBytes(122, 126, 142);
    public static readonly Color Text = Color.FromBytes(226, 228, 236);
}
