using Empire.Engine.Core;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;

namespace Empire.Screens;

/// <summary>
/// Plays an animation of its object after a random whole number of seconds from
/// <see cref="minTime"/> (inclusive) to <see cref="maxTime"/> (exclusive), so that several copies
/// of one decoration do not move in step.
/// </summary>
public sealed class RandomTimeAnimationPlay : Component
{
    public int minTime;
    public int maxTime;
    /// <summary>The animation to play (built paused in the scene).</summary>
    public Tween? animationTween;
    /// <summary>Where the delays come from (tests set a seeded one).</summary>
    public Random random = GameRandom.Current;

    private TaskHandle? _pending;

    /// <summary>The delay of the last call, in seconds.</summary>
    public int LastDelay { get; private set; }

    public void PlayAnimationAtRandomTime()
    {
        LastDelay = maxTime > minTime ? random.Next(minTime, maxTime) : minTime;
        var animation = animationTween;
        if (animation == null) return;
        _pending?.Kill();
        _pending = Scheduler.Current.Delay(LastDelay, () =>
        {
            if (animation.IsActive) animation.Restart();
        }, GameObject);
    }
}
