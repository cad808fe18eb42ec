/*
 * Checks tweens and sequences: timeline placement, playing both ways, callbacks, loops, easing,
 * lookup by id and lifetime. The constructor installs a tween manager on a host with a manual
 * clock; tests then build tweens through the static Tweens class or the shortcuts on transforms
 * and targets. A tween stands still until it is told to play, after which Frame moves the clock
 * and steps the host, and the test reads the animated value or the callback log. Expected values
 * are mostly linear fractions of elapsed time, which is why many tests set a linear ease
 * explicitly.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Rendering;
using Empire.Engine.Timing;
using Empire.Engine.Tweening;

namespace Empire.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly GameHost _host;
    private readonly TweenManager _tweens;
    private readonly List<string> _log = new();

    public TweenTests()
    {
        _host = new GameHost(_clock);
        _tweens = TweenManager.Install(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default of 0.1 s makes frame counts read as tenths of a second: ten frames are one
    /// second on the timeline.
    /// </summary>
    private void Frame(double seconds = 0.1)
    {
        _clock.Advance(seconds);
        _host.Step();
    }

    private void Frames(int count, double seconds = 0.1)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    private static void AssertValues(float[] expected, params float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        // The tolerance is needed because positions are sums of many 0.1 s steps, which floating
        // point cannot hold exactly.
        for (var i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - actual[i]) < 1e-3, $"value {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// Plain properties behind the three target interfaces let the alpha, colour and fill shortcuts
    /// run without a real widget. The initial values matter: tests that animate from or back to the
    /// present value rely on alpha 1 and opaque white.
    /// </summary>
    private sealed class Fader : Component, IAlphaTarget, IColorTarget, IFillTarget
    {
        public float Alpha { get; set; } = 1;
        public Color Color { get; set; } = Color.White;
        public float FillAmount { get; set; }
    }

    /// <summary>The pattern every screen uses: a leading callback that activates on show and deactivates when the backward play reaches the start.</summary>
    private Sequence ScreenSequence(RectTransform panel, out Sequence seq)
    {
        seq = Tweens.Sequence().SetId("Screen[SHOW]");
        // A lambda cannot capture an out parameter, so the callbacks read the direction through
        // this local copy of the reference.
        var s = seq;
        seq.AppendCallback(() => _log.Add(s.IsBackwards ? "deactivate" : "activate"))
            .Append(panel.TweenAnchoredPositionX(0, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => _log.Add(s.IsBackwards ? "closing" : "opened"))
            .OnComplete(() => _log.Add("complete"))
            .OnRewind(() => _log.Add("rewound"));
        return seq;
    }

    [Fact]
    public void A_sequence_is_built_paused_plays_forwards_and_backwards_and_its_callbacks_see_the_direction()
    {
        var panel = GameObject.CreateUI("panel").RectTransform!;
        panel.AnchoredPosition = new Vector2(1000, 0);
        ScreenSequence(panel, out var seq);

        // A frame before any play call shows that building neither moves the panel nor fires the
        // callback at time 0.
        Frame();
        Assert.Empty(_log);
        Assert.Equal(1000, panel.AnchoredPosition.X);

        seq.PlayForward();
        Frame();
        Assert.Equal(new[] { "activate" }, _log);
        // Half of the 0.2 s has passed, so X is half way from 1000 to 0.
        Assert.Equal(500, panel.AnchoredPosition.X, 3);
        Frame();
        // The callback placed at the very end runs before OnComplete. Going back, the one at time
        // 0 likewise runs before OnRewind.
        Assert.Equal(new[] { "activate", "opened", "complete" }, _log);
        Assert.Equal(0, panel.AnchoredPosition.X, 3);
        Assert.True(seq.IsComplete);
        Assert.True(seq.IsActive); // not discarded on completion

        _log.Clear();
        seq.PlayForward(); // already at its end: nothing
        Frame();
        Assert.Empty(_log);

        seq.PlayBackwards();
        Frame();
        Assert.Equal(new[] { "closing" }, _log); // the end callback runs as soon as the closing starts
        Assert.Equal(500, panel.AnchoredPosition.X, 3);
        Frame();
        Assert.Equal(new[] { "closing", "deactivate", "rewound" }, _log);
        Assert.Equal(1000, panel.AnchoredPosition.X, 3);
        Assert.False(seq.IsPlaying);

        _log.Clear();
        seq.PlayForward(); // replayable
        Frames(2);
        Assert.Equal(new[] { "activate", "opened", "complete" }, _log);
    }

    [Fact]
    public void Reversing_midway_runs_no_callback_twice_and_playing_backwards_from_the_start_does_nothing()
    {
        var panel = GameObject.CreateUI("panel").RectTransform!;
        panel.AnchoredPosition = new Vector2(1000, 0);
        ScreenSequence(panel, out var seq);

        seq.PlayBackwards(); // never shown: stays hidden, no callback
        Frame();
        Assert.Empty(_log);
        // The direction flips even though the sequence is already at its start and has nothing to
        // play.
        Assert.True(seq.IsBackwards);

        seq.PlayForward();
        // The position goes to 0.05 s, back to 0, then past the end at 0.2 s. Neither "opened" nor
        // "closing" appears in the first round because the callback at 0.2 s was not reached.
        Frame(0.05);
        seq.PlayBackwards();
        Frame(0.05);
        seq.PlayForward();
        Frame(0.3);
        Assert.Equal(new[] { "activate", "deactivate", "rewound", "activate", "opened", "complete" }, _log);
    }

    [Fact]
    public void A_callback_may_redirect_its_own_sequence()
    {
        var fader = new GameObject("transition").AddComponent<Fader>();
        fader.Alpha = 0;
        // Declared before it is built so that the callbacks can refer to it. It is assigned by the
        // time they run, since nothing plays during construction.
        Sequence? seq = null;
        seq = Tweens.Sequence().SetId("ScreenTransition")
            .AppendCallback(() => _log.Add(seq!.IsBackwards ? "start:back" : "start:fwd"))
            .Append(fader.TweenAlpha(1, 1).SetEase(Ease.Linear))
            .AppendCallback(() => { _log.Add(seq!.IsBackwards ? "end:back" : "end:fwd"); seq.PlayBackwards(); });

        seq.PlayForward();
        Frames(10);
        Assert.Equal(1, fader.Alpha, 3);
        Frames(10);
        Assert.Equal(0, fader.Alpha, 3);
        Assert.Equal(new[] { "start:fwd", "end:fwd", "end:back", "start:back" }, _log);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_and_callbacks_on_the_timeline()
    {
        float a = 0, b = 0, c = 0, d = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 1).SetEase(Ease.Linear))    // 0 .. 1
            .Join(Tweens.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear))   // 0 .. 0.5
            .AppendInterval(0.5f)                                                 // 1 .. 1.5
            .Append(Tweens.To(() => c, v => c = v, 1, 1).SetEase(Ease.Linear))    // 1.5 .. 2.5
            .Insert(0.25f, Tweens.To(() => d, v => d = v, 1, 0.5f).SetEase(Ease.Linear)) // 0.25 .. 0.75
            .InsertCallback(1.25f, () => _log.Add("at 1.25"))
            .AppendCallback(() => _log.Add("at end"));
        // The end is set by the tween that finishes last, 1.5 + 1 = 2.5. The inserted items lie
        // inside that span and do not lengthen it, so the final callback sits at 2.5.
        Assert.Equal(2.5, seq.Duration, 6);

        seq.PlayForward();
        Frames(5); // t = 0.5
        // The fourth value started at 0.25 and lasts 0.5 s, so at 0.5 s it is half way; the third
        // has not begun and must still be 0.
        AssertValues(new[] { 0.5f, 1f, 0f, 0.5f }, a, b, c, d);
        Frames(7); // t = 1.2
        AssertValues(new[] { 1f, 1f, 0f, 1f }, a, b, c, d);
        Assert.Empty(_log);
        Frames(5); // t = 1.7
        Assert.Equal(new[] { "at 1.25" }, _log);
        // The third tween began at 1.5, so at 1.7 s it has covered 0.2 of its one second.
        Assert.Equal(0.2f, c, 3);
        Frames(8);
        Assert.Equal(new[] { "at 1.25", "at end" }, _log);
        Assert.Equal(1f, c, 3);

        // a single long frame passes every callback, in timeline order
        _log.Clear();
        seq.Restart();
        Frame(10);
        Assert.Equal(new[] { "at 1.25", "at end" }, _log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Tweens_of_the_same_value_hand_over_in_time_order_both_ways()
    {
        // the floating value: fade in over 0.3 s, fade out from 1.7 s, hide at 2 s
        var fader = new GameObject("floating").AddComponent<Fader>();
        fader.Alpha = 0;
        var seq = Tweens.Sequence().SetId("Floating")
            .Append(fader.TweenAlpha(1, 0.3f))
            .Insert(1.7f, fader.TweenAlpha(0, 0.3f))
            .InsertCallback(2f, () => _log.Add("hide"));

        seq.PlayForward();
        Frames(10);
        Assert.Equal(1, fader.Alpha, 3);
        Frames(10);
        Assert.Equal(0, fader.Alpha, 3);
        Assert.Equal(new[] { "hide" }, _log);

        seq.PlayBackwards();
        Frames(10); // back at 1.0 s
        // Going back past 1.7 s must restore the second tween's start value of 1, while the first,
        // which ended at 0.3 s, is not yet touched.
        Assert.Equal(1, fader.Alpha, 3);

        // rewinding jumps to the start silently: no callback on the way
        _log.Clear();
        // Jumps to the end without logging "hide", so the empty log below covers this jump as well
        // as the rewind.
        seq.Complete(withCallbacks: false);
        seq.Rewind();
        Assert.Equal(0, fader.Alpha, 3);
        Assert.Empty(_log);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Restart_replays_from_the_start_and_is_not_killed_on_completion()
    {
        var go = new GameObject("counter");
        var seq = Tweens.Sequence().SetId("ResourcesJumpAnimation")
            .Append(go.Transform.TweenScale(1.2f, 0.065f))
            .Append(go.Transform.TweenScale(1f, 0.065f))
            .OnStart(() => _log.Add("start"));

        for (var round = 0; round < 3; round++)
        {
            seq.Restart();
            // Each frame lasts exactly one step of the pulse, so the checks fall on its peak of
            // 1.2 and its end of 1.
            Frame(0.065);
            Assert.Equal(1.2f, go.Transform.LocalScale.X, 3);
            Frame(0.065);
            Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        }
        Assert.Equal(new[] { "start", "start", "start" }, _log);

        // restarting in the middle goes back to the very first start value
        seq.Restart();
        Frame(0.1);
        seq.Restart();
        Frame(0.0325);
        // Out-quad at one half gives 0.75, so the scale is 1 + 0.2 × 0.75 = 1.15. Had the restart
        // taken the scale it interrupted as its new start, the result would be higher.
        Assert.Equal(1.15f, go.Transform.LocalScale.X, 3); // half way through the first step, out-quad
    }

    [Fact]
    public void Ids_find_play_and_kill_tweens_and_killing_by_target_stops_them()
    {
        var rt = GameObject.CreateUI("button").RectTransform!;
        var bob = rt.TweenAnchoredPositionY(180, 1).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId("BuildingButton");
        var other = rt.TweenSizeDelta(new Vector2(10, 10), 1).SetId("Other");

        Assert.Same(bob, Tweens.Find("BuildingButton"));
        Assert.Null(Tweens.Find("Missing"));
        // The number returned is how many tweens the id matched. The tween with the other id stays
        // paused, which the IsTweening check below confirms.
        Assert.Equal(1, Tweens.PlayForward("BuildingButton"));
        Assert.True(Tweens.IsTweening("BuildingButton"));
        Assert.False(Tweens.IsTweening("Other"));
        Frame(0.5);
        // In-out sine is at one half in the middle, so Y is half of 180.
        Assert.Equal(90, rt.AnchoredPosition.Y, 2);

        Assert.Equal(1, Tweens.Pause("BuildingButton"));
        Frame(0.5);
        Assert.Equal(90, rt.AnchoredPosition.Y, 2);

        Assert.Equal(1, Tweens.Kill("BuildingButton"));
        Assert.Null(Tweens.Find("BuildingButton"));
        Assert.False(bob.IsActive);
        bob.PlayForward(); // a killed tween stays dead
        Frame(0.5);
        Assert.Equal(90, rt.AnchoredPosition.Y, 2);

        other.PlayForward();
        // Only one is left to kill for this target, since the tween on its Y position is already
        // dead.
        Assert.Equal(1, Tweens.KillTarget(rt));
        Frame(0.5);
        // No frame ran between the play and the kill, so the size is still the one the object was
        // created with.
        Assert.Equal(new Vector2(100, 100), rt.SizeDelta);
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void Loops_restart_or_go_back_and_forth_and_endless_ones_never_complete()
    {
        float v = 0, w = 0;
        var steps = 0;
        var yoyo = Tweens.To(() => v, x => v = x, 10, 1).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => _log.Add("complete"));
        var restart = Tweens.To(() => w, x => w = x, 10, 1).SetEase(Ease.Linear).SetLoops(-1);
        yoyo.PlayForward();
        restart.PlayForward();

        // Both tweens match during the first round. They part at 1.2 s, where the yoyo is on its
        // way back at 10 - 2 = 8 and the restarting one has begun again from 0 and reached 2.
        Frames(5);
        AssertValues(new[] { 5f, 5f }, v, w);
        Frames(7); // 1.2 s: second round goes back
        Assert.Equal(8f, v, 3);
        Assert.Equal(2f, w, 3);
        Frames(18); // 3 s
        // Three yoyo rounds go up, down and up, so an odd count ends at the target; an even count
        // would end at the start value.
        Assert.Equal(10f, v, 3);
        // The step callback fires once a round, the completion callback once for the whole tween.
        Assert.Equal(3, steps);
        Assert.Equal(new[] { "complete" }, _log);
        Assert.True(yoyo.IsComplete);

        Frames(100);
        Assert.True(restart.IsPlaying);
        Assert.False(restart.IsComplete);
        restart.Complete(); // endless: ignored
        Assert.True(restart.IsPlaying);
    }

    [Fact]
    public void A_yoyo_sequence_runs_its_callbacks_each_way_through()
    {
        var seq = Tweens.Sequence()
            .AppendInterval(0.5f)
            .InsertCallback(0.25f, () => _log.Add("mid"))
            .SetLoops(2, LoopType.Yoyo);
        seq.PlayForward();
        Frames(10);
        // The rounds last 0.5 s each. The callback is passed at 0.25 s going forward and again at
        // 0.75 s, when the second round crosses the same spot on its way back.
        Assert.Equal(new[] { "mid", "mid" }, _log);
        Assert.True(seq.IsComplete);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    public void Eases_match_their_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // The ends are compared exactly, without a precision. An exponential formula alone would
        // give about 0.001 at time 0, and a tween would then miss its start or end value. Between
        // the ends a curve may leave the range 0 to 1, as the Back rows do.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Custom_curves_ease_a_tween_and_the_default_ease_applies_to_new_tweeners()
    {
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 4);
        // The curve is a smooth cubic, 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.25f), 4);
        Assert.Equal(3f, AnimationCurve.Linear(0, 2, 2, 4).Evaluate(1f), 4);

        float v = 0;
        var curved = Tweens.To(() => v, x => v = x, 10, 1).SetEase(AnimationCurve.Linear(0, 0, 1, 0.5f));
        curved.PlayForward();
        Frames(10);
        // The curve ends at 0.5, and the tween follows it rather than snapping to its target, so
        // it finishes at half of 10.
        Assert.Equal(5f, v, 3);

        Tweens.DefaultEase = Ease.InQuad;
        Assert.Equal(Ease.InQuad, Tweens.To(() => v, x => v = x, 1, 1).Ease);
        // The default reaches tweeners only. A sequence keeps a linear ease of its own, so its
        // timeline runs evenly unless SetEase is called on it.
        Assert.Equal(Ease.Linear, Tweens.Sequence().Ease);
    }

    [Fact]
    public void From_tweens_jump_to_their_start_and_return_to_the_present_value()
    {
        var panel = GameObject.CreateUI("panel").RectTransform!;
        panel.SizeDelta = new Vector2(1200, 800);
        var fader = panel.GameObject.AddComponent<Fader>();
        var seq = Tweens.Sequence().SetId("ObjectInfoScreen[SHOW]")
            .Append(panel.TweenSizeDelta(new Vector2(1200, 0), 0.25f).From())
            .Join(fader.TweenAlpha(0.8f, 0.25f).From())
            .Join(fader.TweenFade(0.5f, 0.25f).SetEase(Ease.Linear));
        // From applies the start values at once, while the sequence is still paused, so a panel
        // does not show at full size before it opens. The size it had, 1200 by 800, becomes the
        // end value.
        Assert.Equal(new Vector2(1200, 0), panel.SizeDelta);
        Assert.Equal(0.8f, fader.Alpha);

        seq.PlayForward();
        // Three frames make 0.3 s, enough to pass the duration of 0.25 s in either direction.
        Frames(3);
        Assert.Equal(new Vector2(1200, 800), panel.SizeDelta);
        Assert.Equal(1f, fader.Alpha, 4);
        Assert.Equal(0.5f, fader.Color.A, 4);
        seq.PlayBackwards();
        Frames(3);
        Assert.Equal(new Vector2(1200, 0), panel.SizeDelta);
        // The fade was added without From, so playing back returns it to the opaque alpha it began
        // with.
        Assert.Equal(1f, fader.Color.A, 4);
    }

    [Fact]
    public void The_sequence_ease_can_change_between_plays()
    {
        var go = new GameObject("reel");
        // The inner tween is linear, so the scale, running from 0 to 1, shows the sequence's own
        // ease directly.
        var seq = Tweens.Sequence().Append(go.Transform.TweenScale(0f, 0.5f).From().SetEase(Ease.Linear));
        seq.SetEase(Ease.OutExpo).PlayForward();
        Frame(0.25);
        Assert.Equal(Easing.Evaluate(Ease.OutExpo, 0.5f), go.Transform.LocalScale.X, 3);
        Frame(0.25);
        seq.SetEase(Ease.InExpo).PlayBackwards();
        Frame(0.25);
        // The ease is taken at the position on the timeline, not at the time since the reversal.
        // Half way back, in-expo gives 0.03125; a mirrored curve would give 0.96875.
        Assert.Equal(Easing.Evaluate(Ease.InExpo, 0.5f), go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Tweens_linked_to_an_object_die_with_it_and_nested_ones_are_skipped()
    {
        var go = new GameObject("building");
        var other = new GameObject("other");
        var bob = go.Transform.TweenLocalPositionY(5, 1).SetEase(Ease.Linear);
        // The link ties the sequence to the second object only, so losing the first, which just
        // one of its inner tweens animates, must not end it.
        var seq = Tweens.Sequence().SetLink(other)
            .Append(go.Transform.TweenScale(2f, 1).SetEase(Ease.Linear))
            .Join(other.Transform.TweenScale(2f, 1).SetEase(Ease.Linear));
        bob.PlayForward();
        seq.PlayForward();
        Frames(2);
        GameObject.Destroy(go);
        Frames(3);
        Assert.False(bob.IsActive);
        Assert.True(seq.IsActive);
        // Five frames have passed in total, so the scale is 1 + 0.5. The surviving inner tween
        // kept its pace although its neighbour lost its object.
        Assert.Equal(1.5f, other.Transform.LocalScale.X, 3);

        GameObject.Destroy(other);
        Frames(2); // destroyed at the end of the first frame, killed on the next step
        Assert.False(seq.IsActive);
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void Time_scale_slows_tweens_unless_they_ignore_it_and_auto_kill_is_optional()
    {
        float scaled = 0, real = 0;
        var a = Tweens.To(() => scaled, v => scaled = v, 1, 1).SetEase(Ease.Linear).SetAutoKill();
        var b = Tweens.To(() => real, v => real = v, 1, 1).SetEase(Ease.Linear).SetIgnoreTimeScale();
        a.PlayForward();
        b.PlayForward();
        // Ten frames are one second of real time but half a second of scaled time, so only the
        // tween that ignores the scale finishes.
        _host.TimeScale = 0.5f;
        Frames(10);
        Assert.Equal(0.5f, scaled, 3);
        Assert.Equal(1f, real, 3);
        // It has completed but stays active because SetAutoKill was not called on it, unlike the
        // first tween, which is gone as soon as it ends.
        Assert.True(b.IsActive);
        _host.TimeScale = 1;
        Frames(5);
        Assert.False(a.IsActive);
    }

    [Fact]
    public void A_throwing_callback_kills_only_its_own_tween()
    {
        float v = 0;
        // The callback sits at time 0, so it throws on the first frame. The exception must stay
        // inside the step, or Frames would rethrow it and the other tween would not reach 0.5.
        var bad = Tweens.Sequence().AppendCallback(() => throw new InvalidOperationException("boom")).AppendInterval(1);
        var good = Tweens.To(() => v, x => v = x, 1, 1).SetEase(Ease.Linear);
        bad.PlayForward();
        good.PlayForward();
        Frames(5);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void Colour_fill_and_generic_tweens_reach_their_end_values()
    {
        var fader = new GameObject("bar").AddComponent<Fader>();
        var target = new Vector3(1, 2, 3);
        var v3 = Vector3.Zero;
        var seq = Tweens.Sequence()
            .Append(fader.TweenColor(new Color(0, 0.5f, 1, 0.5f), 0.5f))
            .Join(fader.TweenFill(0.75f, 0.5f))
            .Join(Tweens.To(() => v3, v => v3 = v, target, 0.5f))
            .Join(fader.Transform.TweenRotation(90, 0.5f))
            .Join(fader.Transform.TweenPosition(new Vector3(4, 5, 0), 0.5f));
        // No play call or frame comes first: Complete alone has to start the inner tweens and
        // write their end values.
        seq.Complete();
        Assert.Equal(new Color(0, 0.5f, 1, 0.5f), fader.Color);
        Assert.Equal(0.75f, fader.FillAmount);
        Assert.Equal(target, v3);
        Assert.Equal(90f, fader.Transform.LocalRotation);
        Assert.Equal(new Vector3(4, 5, 0), fader.Transform.Position);
        // Once it has been run, a sequence refuses further tweens, so its timeline has to be
        // finished before first use.
        Assert.Throws<InvalidOperationException>(() => seq.Append(fader.TweenFill(1, 1)));
    }
}
