using Empire.Engine.Core;

namespace Empire.Engine.Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round plays from the start again.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// An animation over time: a single value (<see cref="Tweener{T}"/>) or a timeline of tweens and
/// callbacks (<see cref="Sequence"/>). Tweens are built once and kept: they do not play until told
/// to, and they stay alive after completing (unless <see cref="AutoKill"/> is set) so they can be
/// played forwards, backwards or from the start again. Controls act on top-level tweens; a tween
/// inside a sequence is driven by its sequence.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    /// <summary>Bumped by every control call, so a callback that redirects the tween ends the running step.</summary>
    internal int StateVersion;

    private double _position;
    private bool _backwards;
    private bool _atEnd;
    private bool _edgePending = true;
    private bool _startFired;
    private int _loops = 1;

    internal Action? OnStartCallback, OnPlayCallback, OnPauseCallback, OnUpdateCallback,
        OnStepCompleteCallback, OnCompleteCallback, OnRewindCallback, OnKillCallback;

    /// <summary>The text id used to find, play and kill the tween by name.</summary>
    public string? Id { get; internal set; }

    /// <summary>What the tween animates (a transform, an image...), for killing by target.</summary>
    public object? Target { get; internal set; }

    /// <summary>The tween is killed once this object is destroyed.</summary>
    public GameObject? Link { get; internal set; }

    public Ease Ease { get; internal set; }
    public AnimationCurve? EaseCurve { get; internal set; }

    /// <summary>Number of rounds; -1 loops forever.</summary>
    public int Loops => _loops;
    public LoopType LoopType { get; private set; }

    /// <summary>Kill the tween when it completes (off by default).</summary>
    public bool AutoKill { get; internal set; }

    /// <summary>Advance with real frame time, unaffected by the host's time scale.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Length of one round in seconds.</summary>
    public abstract double Duration { get; }

    /// <summary>Length of all rounds; infinite when looping forever.</summary>
    public double TotalDuration => _loops < 0 ? double.PositiveInfinity : Duration * _loops;

    /// <summary>Time played so far over all rounds.</summary>
    public double Elapsed => _position;

    public int CompletedLoops { get; private set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => Parent?.Root.IsPlaying ?? _playing;
    private bool _playing;

    /// <summary>True while the tween is set to play backwards (read it in callbacks to tell opening from closing).</summary>
    public bool IsBackwards => Parent?.Root.IsBackwards ?? _backwards;

    /// <summary>True when the tween stands at its end after playing forwards.</summary>
    public bool IsComplete => Parent == null ? _atEnd : Parent.Root.IsComplete;

    internal Tween Root => Parent?.Root ?? this;
    internal bool IsNested => Parent != null;
    internal bool IsDead => !IsActive || Link is { IsDestroyed: true };

    /// <summary>Sequences lock their children once they have been rendered.</summary>
    internal bool HasRendered;

    internal void SetLoopsInternal(int loops, LoopType type)
    {
        if (HasRendered || IsNested) throw new InvalidOperationException("Loops must be set before the tween plays or joins a sequence.");
        _loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopType = type;
    }

    // ---- controls -------------------------------------------------------------------------

    /// <summary>Plays in the current direction from where the tween stands.</summary>
    public Tween Play()
    {
        if (!CanControl() || _playing) return this;
        if (!_backwards && _atEnd) return this;
        if (_backwards && _position <= 0 && !_atEnd) return this;
        _playing = true;
        StateVersion++;
        OnPlayCallback?.Invoke();
        return this;
    }

    /// <summary>Plays forwards from where the tween stands; nothing when it already stands at its end.</summary>
    public Tween PlayForward()
    {
        if (!CanControl()) return this;
        if (_backwards)
        {
            _backwards = false;
            _edgePending = true;
            StateVersion++;
        }
        return Play();
    }

    /// <summary>Plays backwards from where the tween stands; nothing when it already stands at its start.</summary>
    public Tween PlayBackwards()
    {
        if (!CanControl()) return this;
        if (!_backwards)
        {
            _backwards = true;
            _edgePending = true;
            StateVersion++;
        }
        return Play();
    }

    public Tween Pause()
    {
        if (!CanControl() || !_playing) return this;
        _playing = false;
        StateVersion++;
        OnPauseCallback?.Invoke();
        return this;
    }

    /// <summary>Jumps to the start (without running callbacks on the way) and plays forwards.</summary>
    public Tween Restart()
    {
        if (!CanControl()) return this;
        JumpTo(0, fire: false);
        _backwards = false;
        _edgePending = true;
        _playing = false;
        StateVersion++;
        return Play();
    }

    /// <summary>Jumps to the start without running callbacks on the way, and pauses.</summary>
    public Tween Rewind()
    {
        if (!CanControl()) return this;
        var moved = _position > 0 || _atEnd;
        JumpTo(0, fire: false);
        _playing = false;
        _edgePending = true;
        StateVersion++;
        if (moved) OnRewindCallback?.Invoke();
        return this;
    }

    /// <summary>Jumps to the end and completes; callbacks on the way run unless told otherwise. Endless tweens ignore it.</summary>
    public Tween Complete(bool withCallbacks = true)
    {
        if (!CanControl() || _loops < 0 || _atEnd) return this;
        var version = ++StateVersion;
        if (!withCallbacks)
        {
            JumpTo(TotalDuration, fire: false);
        }
        else if (!MoveTo(TotalDuration, backwards: false, fire: true) || version != StateVersion)
        {
            return this;
        }
        Finish();
        return this;
    }

    /// <summary>Jumps to <paramref name="time"/> (over all rounds) without running callbacks, then plays or pauses.</summary>
    public Tween Goto(double time, bool andPlay = false)
    {
        if (!CanControl()) return this;
        time = Math.Clamp(time, 0, TotalDuration);
        JumpTo(time, fire: false);
        _atEnd = _loops >= 0 && time >= TotalDuration;
        _edgePending = true;
        _playing = false;
        StateVersion++;
        if (andPlay) Play();
        return this;
    }

    /// <summary>Stops the tween for good (completing it first if asked). Its values stay where they are.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsNested) Complete();
        if (!IsActive) return;
        IsActive = false;
        _playing = false;
        StateVersion++;
        OnKillCallback?.Invoke();
        Manager?.OnKilled();
    }

    private bool CanControl() => IsActive && !IsNested;

    private void JumpTo(double time, bool fire)
    {
        MoveTo(time, backwards: time < _position, fire);
        if (time <= 0)
        {
            _atEnd = false;
            _startFired = false;
            CompletedLoops = 0;
        }
    }

    // ---- stepping -------------------------------------------------------------------------

    /// <summary>Advances a playing top-level tween by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || !IsActive) return;
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var version = StateVersion;
        if (!_backwards && !_startFired && _position <= 0)
        {
            _startFired = true;
            OnStartCallback?.Invoke();
            if (version != StateVersion) return;
        }
        var target = _backwards ? Math.Max(0, _position - dt) : Math.Min(TotalDuration, _position + dt);
        if (!MoveTo(target, _backwards, fire: true) || version != StateVersion) return;
        OnUpdateCallback?.Invoke();
        if (version != StateVersion) return;
        if (!_backwards && _loops >= 0 && _position >= TotalDuration)
        {
            Finish();
        }
        else if (_backwards && _position <= 0)
        {
            _playing = false;
            _atEnd = false;
            _startFired = false;
            StateVersion++;
            OnRewindCallback?.Invoke();
        }
    }

    private void Finish()
    {
        _playing = false;
        _atEnd = true;
        var version = ++StateVersion;
        OnCompleteCallback?.Invoke();
        if (AutoKill && version == StateVersion) Kill();
    }

    private bool MoveTo(double target, bool backwards, bool fire)
    {
        var from = _position;
        var edge = _edgePending;
        _edgePending = false;
        if (target > 0 && target < TotalDuration) _atEnd = false;
        return Sweep(from, target, edge, backwards, fire);
    }

    /// <summary>
    /// Moves the play head from <paramref name="p0"/> to <paramref name="p1"/> (times over all rounds),
    /// rendering each round crossed. <paramref name="edge"/>: callbacks standing exactly at
    /// <paramref name="p0"/> run too (the movement starts there afresh). Returns false when a
    /// callback redirected the top-level tween.
    /// </summary>
    internal bool Sweep(double p0, double p1, bool edge, bool backwards, bool fire)
    {
        HasRendered = true;
        _position = p1;
        if (p0 == p1 && !edge) return true;
        var d = Duration;
        if (d <= 0) return RenderLocal(0, 0, edge, backwards, fire);
        var root = Root;
        var version = root.StateVersion;
        var lastLoop = _loops < 0 ? long.MaxValue : _loops - 1;
        if (!backwards)
        {
            var k0 = Math.Min((long)Math.Floor(p0 / d), lastLoop);
            var k1 = p1 == p0 ? k0 : Math.Max(k0, (long)Math.Ceiling(p1 / d) - 1);
            if (k1 - k0 > 2) { k0 = k1 - 1; p0 = k0 * d; edge = true; }
            for (var k = k0; k <= k1; k++)
            {
                var a = k == k0 ? Math.Clamp(p0 - k * d, 0, d) : 0;
                var b = k == k1 ? Math.Clamp(p1 - k * d, 0, d) : d;
                var segEdge = k == k0 ? edge : LoopType == LoopType.Restart;
                var ok = LoopType == LoopType.Yoyo && (k & 1) == 1
                    ? RenderLocal(d - a, d - b, segEdge, true, fire)
                    : RenderLocal(a, b, segEdge, false, fire);
                if (!ok || version != root.StateVersion) return false;
                if (b >= d && a < d)
                {
                    CompletedLoops = (int)Math.Min(int.MaxValue, k + 1);
                    if (fire && OnStepCompleteCallback != null)
                    {
                        OnStepCompleteCallback();
                        if (version != root.StateVersion) return false;
                    }
                }
            }
        }
        else
        {
            var k0 = Math.Min(Math.Max(0, (long)Math.Ceiling(p0 / d) - 1), lastLoop);
            var k1 = p1 == p0 ? k0 : Math.Min(k0, (long)Math.Floor(p1 / d));
            if (k0 - k1 > 2) { k0 = k1 + 1; p0 = (k0 + 1) * d; edge = true; }
            for (var k = k0; k >= k1; k--)
            {
                var a = k == k0 ? Math.Clamp(p0 - k * d, 0, d) : d;
                var b = k == k1 ? Math.Clamp(p1 - k * d, 0, d) : 0;
                var segEdge = k == k0 ? edge : LoopType == LoopType.Restart;
                var ok = LoopType == LoopType.Yoyo && (k & 1) == 1
                    ? RenderLocal(d - a, d - b, segEdge, false, fire)
                    : RenderLocal(a, b, segEdge, true, fire);
                if (!ok || version != root.StateVersion) return false;
                if (b <= 0 && a > 0)
                {
                    CompletedLoops = (int)Math.Max(0, k);
                    if (fire && k > 0 && OnStepCompleteCallback != null)
                    {
                        OnStepCompleteCallback();
                        if (version != root.StateVersion) return false;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Renders one round's movement from local time <paramref name="a"/> to <paramref name="b"/>
    /// (both in [0, Duration]); <paramref name="backwards"/> tells the direction when they are equal.
    /// </summary>
    internal abstract bool RenderLocal(double a, double b, bool edge, bool backwards, bool fire);

    /// <summary>The eased fraction of one round for local time <paramref name="local"/>.</summary>
    internal float EasedFraction(double local, bool backwards)
    {
        var d = Duration;
        var t = d <= 0 ? (backwards ? 0f : 1f) : (float)(local / d);
        return EaseCurve != null ? EaseCurve.Evaluate(t) : Easing.Evaluate(Ease, t);
    }

    public override string ToString() => $"{GetType().Name}({Id ?? "no id"}, {_position:0.###}/{TotalDuration:0.###} s)";
}
