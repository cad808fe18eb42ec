using System.Numerics;
using System.Text;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Headless;
using Empire.Engine.UI;

namespace Empire.Engine.Testing;

/// <summary>A screen test did not find what it looked for, or a condition did not hold in time.</summary>
public sealed class ScreenRigException : Exception
{
    public ScreenRigException(string message) : base(message) { }
}

/// <summary>
/// Drives screens of a headless app as a player would, for tests in any project: finds objects
/// by path ("Canvas/Dialog/Ok", a path may start anywhere: "Dialog/Ok") or by name, taps them
/// with a press and a release at their centre through the real input → event system path,
/// steps frames until a condition holds, and reads labels. Failures throw
/// <see cref="ScreenRigException"/> with a message naming what was looked for.
/// <code>
/// using var rig = ScreenRig.Create();
/// MyScreen.Build();
/// rig.Tap("Quit");
/// rig.StepUntil(() => rig.IsVisible("QuitDialog"), "the quit dialogue is shown");
/// Assert.Equal("Are you sure?", rig.Text("QuitDialog/Panel/Content/Message"));
/// </code>
/// </summary>
public sealed class ScreenRig : IDisposable
{
    private readonly bool _ownsApp;
    private readonly List<GameObject> _hits = new();

    /// <summary>
    /// A rig over <paramref name="app"/>. Finding and reading objects works over any app (a program acting from
    /// inside the frame uses that); tapping and stepping need the headless one.
    /// </summary>
    public ScreenRig(EngineApp app, bool ownsApp = false)
    {
        App = app;
        _ownsApp = ownsApp;
    }

    /// <summary>A rig over a new headless app (portrait 540 × 1170 unless given), disposed with the rig.</summary>
    public static ScreenRig Create(int width = 540, int height = 1170) =>
        new(EngineApp.CreateHeadless(size: new Vector2(width, height)), ownsApp: true);

    public EngineApp App { get; }
    public HeadlessInput Input => App.Headless?.Input ?? throw new InvalidOperationException("Tapping through the rig needs a headless app.");

    /// <summary>Frames stepped by <see cref="StepUntil"/> when no limit is given (10 s at 60 frames per second).</summary>
    public int DefaultFrameLimit { get; set; } = 600;

    // ---- stepping ----

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame) and
    /// returns the frames it took; throws naming <paramref name="description"/> when it still does
    /// not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, string description, int? maxFrames = null)
    {
        var limit = maxFrames ?? DefaultFrameLimit;
        for (var i = 0; i <= limit; i++)
        {
            if (condition()) return i;
            if (i == limit) break;
            App.Step();
            if (App.Host.QuitRequested && !condition())
                throw new ScreenRigException($"The game quit after {i + 1} frames while waiting for: {description}.");
        }
        throw new ScreenRigException($"Still not true after {limit} frames ({limit / 60.0:0.#} s of game time): {description}.");
    }

    /// <summary>Steps until the object at <paramref name="path"/> exists and is visible.</summary>
    public GameObject WaitFor(string path, int? maxFrames = null)
    {
        GameObject? found = null;
        StepUntil(() => (found = TryFind(path)) != null && IsVisible(found), $"\"{path}\" is shown", maxFrames);
        return found!;
    }

    // ---- finding ----

    /// <summary>
    /// The object at <paramref name="path"/>: segments separated by '/', matched against an
    /// object's name and its parents' names upwards (so a path need not start at a root).
    /// Among several matches the active one wins; several active ones are an error.
    /// </summary>
    public GameObject Find(string path) =>
        TryFind(path, out var error) ?? throw new ScreenRigException(error!);

    public T Find<T>(string path) where T : class
    {
        var obj = Find(path);
        return obj.GetComponent<T>() ?? throw new ScreenRigException($"\"{path}\" ({PathOf(obj)}) has no {typeof(T).Name}.");
    }

    public GameObject? TryFind(string path) => TryFind(path, out _);

    private GameObject? TryFind(string path, out string? error)
    {
        error = null;
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) { error = "An empty path names nothing."; return null; }
        var matches = new List<GameObject>();
        foreach (var obj in AllObjects())
            if (!obj.IsDestroyed && Matches(obj, segments)) matches.Add(obj);
        if (matches.Count == 1) return matches[0];
        if (matches.Count == 0)
        {
            error = $"Nothing at \"{path}\".{Nearby(segments[^1])}";
            return null;
        }
        var active = matches.Where(m => m.ActiveInHierarchy).ToList();
        if (active.Count == 1) return active[0];
        var list = string.Join(", ", (active.Count > 0 ? active : matches).Select(PathOf));
        error = $"\"{path}\" names {(active.Count > 0 ? active.Count : matches.Count)} objects: {list}. Give more of the path.";
        return null;
    }

    private static bool Matches(GameObject obj, string[] segments)
    {
        var o = obj;
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            if (o == null || o.Name != segments[i]) return false;
            o = o.Parent;
        }
        return true;
    }

    private string Nearby(string name)
    {
        var similar = AllObjects().Where(o => o.Name.Contains(name, StringComparison.OrdinalIgnoreCase) || name.Contains(o.Name, StringComparison.OrdinalIgnoreCase))
            .Take(6).Select(PathOf).ToList();
        return similar.Count == 0 ? "" : $" Similar: {string.Join(", ", similar)}.";
    }

    /// <summary>Every object of the active scene and of the persistent scene.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var scenes = App.Host.Scenes;
        foreach (var o in scenes.ActiveScene.AllObjects()) yield return o;
        foreach (var o in scenes.PersistentScene.AllObjects()) yield return o;
    }

    /// <summary>"Root/Child/Leaf" of an object.</summary>
    public static string PathOf(GameObject obj)
    {
        var parts = new List<string>();
        for (var o = obj; o != null; o = o.Parent) parts.Add(o.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ---- reading ----

    /// <summary>
    /// The text shown by the object: its label, a button's or badge's label, an input field's
    /// text, or else the first label below it.
    /// </summary>
    public string Text(string path) => Text(Find(path));

    public static string Text(GameObject obj)
    {
        if (obj.GetComponent<Label>() is { } label) return label.Text;
        if (obj.GetComponent<InputField>() is { } field) return field.Text;
        if (obj.GetComponent<Button>() is { Label: { } bl }) return bl.Text;
        if (obj.GetComponent<Badge>() is { Label: { } b }) return b.Text;
        if (obj.GetComponentInChildren<Label>() is { } child) return child.Text;
        throw new ScreenRigException($"{PathOf(obj)} shows no text (no label on it or below it).");
    }

    /// <summary>Active, not faded out by canvas groups, with a rectangle that is on the screen.</summary>
    public bool IsVisible(string path) => TryFind(path) is { } o && IsVisible(o);

    public bool IsVisible(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        if (obj.RectTransform is not { } rt) return true;
        var canvas = Canvas.Of(rt);
        if (canvas == null || !canvas.IsActiveAndEnabled) return false;
        if (CanvasGroup.Resolve(obj).alpha <= 0.001f) return false;
        App.UI.UpdateLayout();
        var r = RectTransformUtility.ScreenRect(rt);
        var screen = App.ScreenSize;
        return r.Width > 0 && r.Height > 0 && r.XMax > 0 && r.YMax > 0 && r.XMin < screen.X && r.YMin < screen.Y;
    }

    /// <summary>Visible, and a control on it accepts presses (its own flag and the canvas groups above it).</summary>
    public bool IsInteractable(string path) => TryFind(path) is { } o && IsInteractable(o);

    public bool IsInteractable(GameObject obj) =>
        IsVisible(obj) && obj.GetComponent<Selectable>() is { } s && s.IsInteractable() && CanvasGroup.Resolve(obj).blocksRaycasts;

    /// <summary>
    /// Labels (under <paramref name="under"/>, or everywhere) whose text is drawn outside their
    /// box, one line each ("path: text W×H in a box W×H"); with <paramref name="includeShortened"/>
    /// also those cut short with "…". Only shown labels with text count.
    /// </summary>
    public IReadOnlyList<string> TextProblems(string? under = null, bool includeShortened = false)
    {
        App.UI.UpdateLayout();
        var roots = under == null ? AllObjects().Where(o => o.Parent == null) : new[] { Find(under) };
        var problems = new List<string>();
        foreach (var root in roots)
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (label.Text.Length == 0 || !label.IsActiveAndEnabled || !IsVisible(label.GameObject)) continue;
            var box = label.RectTransform.Size - new Vector2(label.Margin.Horizontal, label.Margin.Vertical);
            var text = label.TextSize;
            if (text.X > box.X + 0.5f || text.Y > box.Y + 0.5f)
                problems.Add($"{PathOf(label.GameObject)}: text {text.X:0}×{text.Y:0} in a box {box.X:0}×{box.Y:0} (\"{Short(label.PlainText)}\")");
            else if (includeShortened && label.IsTruncated)
                problems.Add($"{PathOf(label.GameObject)}: shortened with … (\"{Short(label.PlainText)}\")");
        }
        return problems;
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..39] + "…";

    /// <summary>Writes the last frame as a PNG (the software renderer when headless).</summary>
    public void SaveScreenshot(string path)
    {
        if (!App.SaveScreenshot(path)) throw new ScreenRigException($"Could not write the screenshot {path}.");
    }

    /// <summary>The centre of the object's rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 CenterOf(GameObject obj)
    {
        if (obj.RectTransform is not { } rt) throw new ScreenRigException($"{PathOf(obj)} is not a user-interface object.");
        App.UI.UpdateLayout();
        return RectTransformUtility.ScreenRect(rt).Center;
    }

    // ---- acting ----

    /// <summary>
    /// Taps the object as a finger would: checks it is shown and is the top-most thing at its
    /// centre (not covered), then presses there for a frame and releases for a frame.
    /// </summary>
    public void Tap(string path) => Tap(Find(path), path);

    public void Tap(GameObject obj) => Tap(obj, PathOf(obj));

    private void Tap(GameObject obj, string what)
    {
        if (!IsVisible(obj)) throw new ScreenRigException($"Cannot tap \"{what}\": it is not shown ({Why(obj)}).");
        var at = CenterOf(obj);
        App.UI.Raycast(at, _hits);
        if (_hits.Count == 0)
            throw new ScreenRigException($"Cannot tap \"{what}\": nothing catches the pointer at its centre {at} (no graphic with a raycast target on or over it).");
        var top = _hits[0];
        if (!IsSelfOrDescendant(top, obj) && !IsSelfOrDescendant(obj, top))
            throw new ScreenRigException($"Cannot tap \"{what}\": {PathOf(top)} lies over it.");
        TapAt(at);
    }

    /// <summary>Press for a frame and release for a frame at a screen point (pixels, y up).</summary>
    public void TapAt(Vector2 screenPoint)
    {
        Input.MoveTo(screenPoint).Press();
        App.Step();
        Input.Release();
        App.Step();
    }

    /// <summary>Presses on the object's centre and keeps holding (a frame runs); <see cref="Release"/> lets go.</summary>
    public void Press(string path)
    {
        var obj = Find(path);
        if (!IsVisible(obj)) throw new ScreenRigException($"Cannot press \"{path}\": it is not shown ({Why(obj)}).");
        Input.MoveTo(CenterOf(obj)).Press();
        App.Step();
    }

    /// <summary>Lifts the pointer where it is (a frame runs).</summary>
    public void Release()
    {
        Input.Release();
        App.Step();
    }

    /// <summary>Presses on the object, moves the pointer by <paramref name="delta"/> pixels (y up) over <paramref name="frames"/> frames and lifts it.</summary>
    public void Drag(string path, Vector2 delta, int frames = 10)
    {
        Press(path);
        var start = Input.PointerPosition;
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(start + delta * i / frames);
            App.Step();
        }
        Release();
    }

    /// <summary>Taps an input field and types <paramref name="text"/> into it.</summary>
    public void TypeInto(string path, string text)
    {
        Tap(path);
        Input.Type(text);
        App.Step();
    }

    private static bool IsSelfOrDescendant(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private string Why(GameObject obj)
    {
        if (obj.IsDestroyed) return "destroyed";
        if (!obj.ActiveInHierarchy)
        {
            var sb = new StringBuilder("inactive");
            for (var o = obj; o != null; o = o.Parent)
                if (!o.ActiveSelf) { sb.Append($": {PathOf(o)} is switched off"); break; }
            return sb.ToString();
        }
        if (obj.RectTransform is { } rt && Canvas.Of(rt) == null) return "not under a canvas";
        if (CanvasGroup.Resolve(obj).alpha <= 0.001f) return "faded out by a canvas group";
        return "outside the screen or of zero size";
    }

    public void Dispose()
    {
        if (_ownsApp) App.Dispose();
    }
}
