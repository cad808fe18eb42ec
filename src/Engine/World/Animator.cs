using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;

namespace Empire.Engine.World;

/// <summary>What a clip curve drives, on the animator's object or a descendant found by path.</summary>
public enum ClipProperty
{
    LocalPositionX,
    LocalPositionY,
    /// <summary>All three axes of the local scale.</summary>
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    /// <summary>Degrees counter-clockwise.</summary>
    LocalRotation,
    /// <summary>The alpha of a sprite renderer's colour.</summary>
    SpriteAlpha,
}

/// <summary>A short animation: sprite frames for a sprite renderer and/or property curves over time.</summary>
public sealed class AnimationClip
{
    internal readonly List<(ClipProperty property, string? path, AnimationCurve curve)> Curves = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = Math.Max(0, length);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds; a clip of sprite frames is at least as long as its frames.</summary>
    public float Length { get; private set; }
    public bool Loop { get; }

    public Sprite[]? Frames { get; private set; }
    public float FrameRate { get; private set; } = 12f;
    /// <summary>Path from the animator's object to the sprite renderer the frames go to; null for its own.</summary>
    public string? FramesPath { get; private set; }

    /// <summary>Shows <paramref name="frames"/> one after another at <paramref name="frameRate"/> per second.</summary>
    public AnimationClip WithFrames(float frameRate, Sprite[] frames, string? path = null)
    {
        FrameRate = frameRate > 0 ? frameRate : 12f;
        Frames = frames;
        FramesPath = path;
        Length = Math.Max(Length, frames.Length / FrameRate);
        return this;
    }

    /// <summary>Drives <paramref name="property"/> with <paramref name="curve"/> over the clip's time in seconds.</summary>
    public AnimationClip WithCurve(ClipProperty property, AnimationCurve curve, string? path = null)
    {
        Curves.Add((property, path, curve));
        return this;
    }
}

/// <summary>A named state of an animator controller; it plays its clip (or nothing).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
}

/// <summary>A move between states when all its bool conditions hold (and, with exit time, once the clip has played through).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, (string parameter, bool value)[] conditions, bool hasExitTime)
    {
        From = from;
        To = to;
        Conditions = conditions;
        HasExitTime = hasExitTime;
    }

    /// <summary>The state it leaves; null for any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<(string parameter, bool value)> Conditions { get; }
    public bool HasExitTime { get; }
}

/// <summary>States, bool parameters and transitions; one controller can drive many animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> Transitions = new();
    internal readonly Dictionary<string, bool> Parameters = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool initial = false)
    {
        Parameters[name] = initial;
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (FindState(name) != null) throw new ArgumentException($"State '{name}' exists already.", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    /// <summary>Adds a transition (checked in the order added); <paramref name="from"/> null means from any state.</summary>
    public AnimatorController AddTransition(AnimatorState? from, AnimatorState to, bool hasExitTime = false, params (string parameter, bool value)[] conditions)
    {
        foreach (var (p, _) in conditions)
            if (!Parameters.ContainsKey(p)) throw new ArgumentException($"Unknown parameter '{p}'.", nameof(conditions));
        Transitions.Add(new AnimatorTransition(from, to, conditions, hasExitTime));
        return this;
    }
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: bool parameters are set by the game,
/// and each update the first transition whose conditions hold moves to its state, which plays
/// from its start. Clips drive sprite frames and property curves.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> _bindings = new(StringComparer.Ordinal);
    private float _time;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            _bindings.Clear();
            if (value != null)
                foreach (var (k, v) in value.Parameters) _values[k] = v;
            CurrentState = value?.DefaultState;
            _time = 0;
            if (CurrentState != null && GameObject != null) Apply();
        }
    }

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => _time;

    /// <summary>Play speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the new state after every state change.</summary>
    public event Action<AnimatorState>? StateChanged;

    public void SetBool(string name, bool value)
    {
        if (_controller == null || !_controller.Parameters.ContainsKey(name))
        {
            Logging.Log.Warning($"[Animator] '{GameObject.Name}' has no parameter '{name}'.");
            return;
        }
        _values[name] = value;
    }

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state by name and plays it from the start.</summary>
    public void Play(string stateName)
    {
        var state = _controller?.FindState(stateName) ?? throw new ArgumentException($"No state '{stateName}'.", nameof(stateName));
        Enter(state);
    }

    protected override void Start()
    {
        if (CurrentState != null) Apply();
    }

    protected override void Update()
    {
        if (_controller == null || CurrentState == null) return;
        var dt = (GameHost.Current?.Time.DeltaTime ?? 0f) * Speed * CurrentState.Speed;
        _time += dt;
        var transitions = _controller.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            if (tr.From != null && tr.From != CurrentState) continue;
            if (tr.From == null && tr.To == CurrentState) continue;
            if (tr.HasExitTime && (CurrentState.Clip == null || _time < CurrentState.Clip.Length)) continue;
            if (!ConditionsHold(tr)) continue;
            Enter(tr.To);
            return;
        }
        Apply();
    }

    private bool ConditionsHold(AnimatorTransition tr)
    {
        var conditions = tr.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var (p, v) = conditions[i];
            if (GetBool(p) != v) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        _time = 0;
        Apply();
        StateChanged?.Invoke(state);
    }

    private void Apply()
    {
        var clip = CurrentState?.Clip;
        if (clip == null) return;
        var t = _time;
        if (clip.Length > 0) t = clip.Loop ? t % clip.Length : Math.Min(t, clip.Length);
        if (clip.Frames is { Length: > 0 } frames && Bind(clip.FramesPath)?.GetComponent<SpriteRenderer>() is { } sr)
        {
            var index = (int)(t * clip.FrameRate);
            sr.Sprite = frames[Math.Clamp(index, 0, frames.Length - 1)];
        }
        foreach (var (property, path, curve) in clip.Curves)
        {
            var target = Bind(path);
            if (target == null) continue;
            var v = curve.Evaluate(t);
            var tr = target.Transform;
            switch (property)
            {
                case ClipProperty.LocalPositionX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
                case ClipProperty.LocalPositionY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
                case ClipProperty.LocalScale: tr.LocalScale = new System.Numerics.Vector3(v); break;
                case ClipProperty.LocalScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
                case ClipProperty.LocalScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
                case ClipProperty.LocalRotation: tr.LocalRotation = v; break;
                case ClipProperty.SpriteAlpha:
                    if (target.GetComponent<SpriteRenderer>() is { } renderer) renderer.Alpha = v;
                    break;
            }
        }
    }

    private GameObject? Bind(string? path)
    {
        if (string.IsNullOrEmpty(path)) return GameObject;
        if (_bindings.TryGetValue(path, out var found) && found is { IsDestroyed: false }) return found;
        found = GameObject.Find(path);
        _bindings[path] = found;
        return found;
    }
}
