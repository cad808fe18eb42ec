using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.Engine.Tweening;

/// <summary>Settings of a tween, chained after it is created: <c>rt.TweenAnchoredPositionY(180, 1).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)</c>.</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T tween, string? id) where T : Tween { tween.Id = id; return tween; }
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }

    /// <summary>Kills the tween once <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject? gameObject) where T : Tween { tween.Link = gameObject; return tween; }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; tween.EaseCurve = null; return tween; }

    /// <summary>Eases with a curve over [0, 1] instead of a named ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween { tween.EaseCurve = curve; return tween; }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsInternal(loops, type);
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween { tween.AutoKill = autoKill; return tween; }
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween { tween.IgnoreTimeScale = ignore; return tween; }

    /// <summary>Runs each time the tween starts playing forwards from its start.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.OnStartCallback = callback; return tween; }
    public static T OnPlay<T>(this T tween, Action callback) where T : Tween { tween.OnPlayCallback = callback; return tween; }
    public static T OnPause<T>(this T tween, Action callback) where T : Tween { tween.OnPauseCallback = callback; return tween; }
    /// <summary>Runs after every frame's step.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.OnUpdateCallback = callback; return tween; }
    /// <summary>Runs at the end of every round crossed.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.OnStepCompleteCallback = callback; return tween; }
    /// <summary>Runs when the tween reaches its end playing forwards.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.OnCompleteCallback = callback; return tween; }
    /// <summary>Runs when the tween is rewound, or reaches its start playing backwards.</summary>
    public static T OnRewind<T>(this T tween, Action callback) where T : Tween { tween.OnRewindCallback = callback; return tween; }
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.OnKillCallback = callback; return tween; }
}

/// <summary>
/// Tweens of transforms, rectangles, colours, alphas and fill amounts. Each returns a paused
/// tween targeting the object and linked to its scene object (killed when it is destroyed).
/// </summary>
public static class TweenExtensions
{
    // ---- transforms ----------------------------------------------------------------------------

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        Make(t, () => t.Position, v => t.Position = v, to, duration);

    public static Tweener<float> TweenPositionX(this Transform t, float to, float duration) =>
        Make(t, () => t.Position.X, x => { var p = t.Position; t.Position = p with { X = x }; }, to, duration);

    public static Tweener<float> TweenPositionY(this Transform t, float to, float duration) =>
        Make(t, () => t.Position.Y, y => { var p = t.Position; t.Position = p with { Y = y }; }, to, duration);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Make(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tweener<float> TweenLocalPositionX(this Transform t, float to, float duration) =>
        Make(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, to, duration);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float to, float duration) =>
        Make(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, to, duration);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Make(t, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    /// <summary>Scales all three axes to <paramref name="to"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) =>
        t.TweenScale(new Vector3(to), duration);

    /// <summary>Local rotation about z, in degrees counter-clockwise (no wrapping: 0 to 720 turns twice).</summary>
    public static Tweener<float> TweenRotation(this Transform t, float degrees, float duration) =>
        Make(t, () => t.LocalRotation, r => t.LocalRotation = r, degrees, duration);

    // ---- rectangles ----------------------------------------------------------------------------

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 to, float duration) =>
        Make(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration);

    public static Tweener<float> TweenAnchoredPositionX(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, to, duration);

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform rt, float to, float duration) =>
        Make(rt, () => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, to, duration);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Make(rt, () => rt.SizeDelta, v => rt.SizeDelta = v, to, duration);

    // ---- colour, alpha, fill -------------------------------------------------------------------

    public static Tweener<Color> TweenColor(this IColorTarget target, Color to, float duration) =>
        Make(target, () => target.Color, c => target.Color = c, to, duration);

    /// <summary>Fades the alpha channel of the colour, keeping its red, green and blue.</summary>
    public static Tweener<float> TweenFade(this IColorTarget target, float alpha, float duration) =>
        Make(target, () => target.Color.A, a => target.Color = target.Color with { A = a }, alpha, duration);

    public static Tweener<float> TweenAlpha(this IAlphaTarget target, float alpha, float duration) =>
        Make(target, () => target.Alpha, a => target.Alpha = a, alpha, duration);

    public static Tweener<float> TweenFill(this IFillTarget target, float amount, float duration) =>
        Make(target, () => target.FillAmount, f => target.FillAmount = f, amount, duration);

    private static Tweener<T> Make<T>(object target, Func<T> getter, Action<T> setter, T to, float duration) where T : struct
    {
        var tween = TweenManager.Current.To(getter, setter, to, duration);
        tween.Target = target;
        tween.Link = target switch
        {
            Transform tr => tr.GameObject,
            Component c => c.GameObject,
            GameObject go => go,
            _ => null,
        };
        return tween;
    }
}
