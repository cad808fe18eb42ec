using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;

namespace Empire.Engine.UI;

/// <summary>
/// A visible user-interface element (image, label, or a game's own drawing) on an object with a
/// rect transform under a canvas. Drawn in hierarchy order (children above their parent); with
/// <see cref="RaycastTarget"/> it catches the pointer.
/// </summary>
public abstract class Graphic : Component, IColorTarget, IAlphaTarget
{
    private Color _color = Color.White;

    public virtual Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Whether the pointer can hit this graphic (it then blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The control that tints this graphic (a button's press tint), if any.</summary>
    internal Selectable? TintSource { get; set; }

    internal bool IsLive => Enabled && !PendingDestroy && !DestroyCalled;

    /// <summary>The rectangle in local canvas units.</summary>
    public Rect Rect => GameObject.RectTransform?.LocalRect ?? default;

    /// <summary><see cref="Color"/> times the tint of the control that owns this graphic.</summary>
    protected Color EffectiveColor(UIDrawContext ctx)
    {
        if (TintSource is not { } s || s.IsDestroyed) return Color;
        if (s.Looks is { } looks)
        {
            if (s.TargetGraphic == this) return Color;
            var text = looks.TextFor(s.StateFor(ctx.GroupsInteractable));
            return text with { A = text.A * Color.A };
        }
        return Color * s.TintFor(ctx.GroupsInteractable);
    }

    /// <summary>The box this graphic draws when it is the target of a control with state looks, else null.</summary>
    protected BoxLook? StateLook(UIDrawContext ctx) =>
        TintSource is { Looks: { } looks } s && !s.IsDestroyed && s.TargetGraphic == this ? looks.For(s.StateFor(ctx.GroupsInteractable)) : null;

    /// <summary>Adds this graphic's draw commands through <paramref name="ctx"/>.</summary>
    protected internal abstract void OnPopulate(UIDrawContext ctx);
}

/// <summary>
/// Fades, disables or hides from the pointer everything under its object. Nested groups
/// multiply their alphas and combine their flags unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons and fields below do not react (they still catch the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below let the pointer through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha and flags of the groups on <paramref name="obj"/> and its ancestors.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Resolve(GameObject? obj)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.PendingDestroy) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}

/// <summary>Clips everything under its object to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component
{
}

/// <summary>Lets the pointer reach a canvas; disable it to make the whole canvas ignore the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
}
