using Empire.Engine.Tweening;

namespace Empire.City;

/// <summary>
/// The curves of a flight: <see cref="speedCurve"/> is the progress towards the counter over the
/// flight's time (0 to 1); each of <see cref="movementCurves"/> multiplies the position on the way
/// (1 at both ends), one picked at random per icon so the icons fan out.
/// </summary>
public sealed class FlyingResourceAnimationCurves
{
    public AnimationCurve speedCurve = AnimationCurve.Smooth((0f, 0f), (0.35f, 0.16f), (0.7f, 0.55f), (1f, 1f));

    public List<AnimationCurve> movementCurves = new()
    {
        AnimationCurve.Smooth((0f, 1f), (0.45f, 1.10f), (1f, 1f)),
        AnimationCurve.Smooth((0f, 1f), (0.35f, 0.93f), (0.7f, 1.04f), (1f, 1f)),
        AnimationCurve.Smooth((0f, 1f), (0.5f, 1.05f), (1f, 1f)),
        AnimationCurve.Smooth((0f, 1f), (0.4f, 0.96f), (1f, 1f)),
    };

    /// <summary>The curves every flying-resource holder shares.</summary>
    public static FlyingResourceAnimationCurves Default { get; } = new();
}

/// <summary>A list of curves to pick from (the gold machine picks its spin curve from one).</summary>
public sealed class AnimationCurvesList
{
    public List<AnimationCurve> curvesList = new();
}
