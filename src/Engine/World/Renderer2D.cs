using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.Engine.World;

/// <summary>
/// Base of everything the world pass draws. Renderers are drawn back to front by sorting layer,
/// then sorting order (or those of the sorting group they belong to), then hierarchy order
/// (depth first, parents before children). Renderers below a user-interface rectangle belong to
/// the interface and are not drawn by the world pass.
/// </summary>
public abstract class Renderer2D : Component
{
    private SortingLayerRef _layer = new(SortingLayers.Default);

    public string SortingLayer
    {
        get => _layer.Name;
        set => _layer.Name = value;
    }

    public int SortingOrder { get; set; }

    /// <summary>The layer bit (0 to 31) cameras test against their culling mask.</summary>
    public int Layer { get; set; }

    internal int SortingLayerIndex => _layer.Index;

    internal bool IsCulledBy(uint mask) => (mask & (1u << (Layer & 31))) == 0;

    /// <summary>Adds this renderer's draw commands for one camera.</summary>
    internal abstract void Draw(DrawList list, in CameraView view);
}

/// <summary>
/// Makes its object's renderers and those of its descendants sort as one unit, at the group's
/// layer and order: nothing outside the group draws between them. Inside, they sort as usual.
/// </summary>
public sealed class SortingGroup : Component
{
    private SortingLayerRef _layer = new(SortingLayers.Default);

    public string SortingLayer
    {
        get => _layer.Name;
        set => _layer.Name = value;
    }

    public int SortingOrder { get; set; }

    internal int SortingLayerIndex => _layer.Index;
}
