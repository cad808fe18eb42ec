using System.Numerics;
using Empire.Engine.Rendering;

namespace Empire.Engine.Tweening;

/// <summary>
/// Tweens one value through a getter and a setter. A "to" tween reads its start value the first
/// time it renders; a "from" tween (see <see cref="From()"/>) jumps to its start value at once and
/// animates back to the value the target had.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly double _duration;
    private T _start;
    private T _end;
    private bool _captured;
    private bool _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        if (!TweenMath<T>.Supported) throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
        _duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
    }

    public override double Duration => _duration;

    /// <summary>The value at the start; read from the target the first time the tween renders (unless it is a "from" tween).</summary>
    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>
    /// Turns this into a "from" tween: the value given as the end becomes the start, the target's
    /// present value becomes the end, and the target jumps to the start value now.
    /// </summary>
    public Tweener<T> From()
    {
        var from = _relative ? TweenMath<T>.Add(_getter(), _end) : _end;
        return From(from);
    }

    /// <summary>Animates from <paramref name="startValue"/> to the target's present value; the target jumps to the start now.</summary>
    public Tweener<T> From(T startValue)
    {
        if (HasRendered || IsNested) throw new InvalidOperationException("A tween becomes a \"from\" tween before it plays or joins a sequence.");
        _end = _getter();
        _start = startValue;
        _captured = true;
        _relative = false;
        _setter(_start);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (_captured) throw new InvalidOperationException("A tween is made relative before it plays.");
        _relative = relative;
        return this;
    }

    /// <summary>Sets the start value explicitly (the target is not touched until the tween renders).</summary>
    public Tweener<T> ChangeStartValue(T startValue)
    {
        _start = startValue;
        _captured = true;
        return this;
    }

    /// <summary>Changes the end value; a relative tween keeps treating it as an offset.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        _end = _relative && _captured ? TweenMath<T>.Add(_start, endValue) : endValue;
        return this;
    }

    internal override bool RenderLocal(double a, double b, bool edge, bool backwards, bool fire)
    {
        if (!_captured)
        {
            _start = _getter();
            if (_relative) _end = TweenMath<T>.Add(_start, _end);
            _captured = true;
        }
        _setter(TweenMath<T>.Lerp(_start, _end, EasedFraction(b, backwards)));
        return true;
    }
}

/// <summary>Interpolation for the value types tweens support.</summary>
internal static class TweenMath<T> where T : struct
{
    public static readonly Func<T, T, float, T> Lerp = null!;
    public static readonly Func<T, T, T> Add = null!;
    public static readonly bool Supported = true;

    static TweenMath()
    {
        object lerp, add;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)Color.Lerp;
            add = (Func<Color, Color, Color>)((a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
        }
        else
        {
            Supported = false;
            return;
        }
        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
    }
}
