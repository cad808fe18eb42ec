using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;

namespace Empire.Screens;

/// <summary>
/// The base of every screen. A screen builds its show sequence once (<see cref="InitTweeners"/>,
/// when it wakes), plays it forwards to show and backwards to hide, and kills it when destroyed.
/// The sequence starts with a callback that activates the screen before anything moves and
/// deactivates it when the backward play reaches the start (<see cref="ActivateCanvas"/>).
/// A modal screen (the default) toggles its canvas, raycaster, root object and dark overlay and
/// locks the camera while it is active.
/// </summary>
/// <remarks>
/// Build the screen's objects first, under an inactive object, assign the parts, then activate:
/// the sequence is built from the parts' sizes and colours at that moment (the shown look).
/// </remarks>
public abstract class BaseScreenManager : Component
{
    /// <summary>The show sequence, built once.</summary>
    public Sequence? _showScreenSequence;
    /// <summary>The screen's canvas (nested or root) and its pointer raycaster.</summary>
    public Canvas? screenCanvas;
    public GraphicRaycaster? screenRaycaster;
    /// <summary>The object shown and hidden with the screen.</summary>
    public GameObject? screenRoot;
    /// <summary>The dimming overlay of a modal screen.</summary>
    public Image? darkOverlay;
    /// <summary>The group whose alpha the show sequence fades.</summary>
    public CanvasGroup? screenCanvasGroup;
    /// <summary>The panel whose size or scale the show sequence animates.</summary>
    public RectTransform? screenTransform;

    /// <summary>Whether the last <see cref="ShowScreen"/> call showed the screen.</summary>
    public bool IsShown { get; protected set; }

    /// <summary>Whether the screen's canvas is active (between the show's first frame and the end of the hide).</summary>
    public bool IsCanvasActive { get; private set; }

    /// <summary>The hub's slot this screen fills; a screen with one registers itself with the hub when it wakes.</summary>
    public virtual E_ScreenType? HubScreenType => null;

    protected override void Awake()
    {
        if (HubScreenType is { } type && ScreensManager.Instance is { IsDestroyed: false } hub) hub.RegisterScreen(type, this);
        InitTweeners();
        // Built in the shown look; start hidden without playing anything.
        ActivateCanvasQuietly(false);
    }

    protected override void OnDestroy()
    {
        if (HubScreenType is { } type && ScreensManager.Instance is { } hub && hub.ScreenOf(type) == this) hub.RegisterScreen(type, null);
        _showScreenSequence?.Kill();
        _showScreenSequence = null;
    }

    /// <summary>Builds the show sequence once.</summary>
    public virtual void InitTweeners() { }

    /// <summary>True: sound "OpenDialogue", fill the data, play forwards. False: sound "CloseDialogue", play backwards.</summary>
    public virtual void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        PlaySound(p_state ? "OpenDialogue" : "CloseDialogue");
        if (p_state) FillScreenData();
        PlayShowSequence(p_state);
    }

    /// <summary>Refills the screen's data before it shows.</summary>
    protected virtual void FillScreenData() { }

    /// <summary>Canvas, raycaster, root object and overlay on or off; the camera stays still while on.</summary>
    public virtual void ActivateCanvas(bool p_state)
    {
        ActivateCanvasQuietly(p_state);
        SetCameraCanMove(!p_state);
    }

    /// <summary>The visible half of <see cref="ActivateCanvas"/>, without touching the camera.</summary>
    protected void ActivateCanvasQuietly(bool p_state)
    {
        IsCanvasActive = p_state;
        if (screenCanvas != null) screenCanvas.Enabled = p_state;
        if (screenRaycaster != null) screenRaycaster.Enabled = p_state;
        screenRoot?.SetActive(p_state);
        darkOverlay?.GameObject.SetActive(p_state);
    }

    /// <summary>Plays the show sequence forwards (true) or backwards (false).</summary>
    protected void PlayShowSequence(bool forwards)
    {
        if (_showScreenSequence == null)
        {
            ActivateCanvas(forwards);
            return;
        }
        if (forwards) _showScreenSequence.PlayForward();
        else _showScreenSequence.PlayBackwards();
    }

    /// <summary>
    /// A new sequence tagged <paramref name="id"/> whose first element activates the screen when
    /// playing forwards and deactivates it when the backward play reaches the start.
    /// </summary>
    protected Sequence NewShowSequence(string id)
    {
        var sequence = Tweens.Sequence().SetId(id).SetLink(GameObject);
        sequence.InsertCallback(0, () => ActivateCanvas(!sequence.IsBackwards));
        return sequence;
    }

    /// <summary>The drawn size the grow show starts from.</summary>
    public static readonly Vector2 GrowFrom = new(1200, 0);

    /// <summary>How far the grow show has come (0 hidden, 1 at full size).</summary>
    public float GrowProgress { get; private set; } = 1;

    /// <summary>
    /// The modal "grow" show: over 0.25 s the panel's drawn size goes from (1200, 0) to its laid-out
    /// size, its group's alpha from <paramref name="alphaFrom"/> to 1 and the overlay to 0.5. The panel
    /// is laid out once at its final size; only its scale moves, so nothing is laid out again per frame.
    /// </summary>
    protected Sequence BuildGrowSequence(string id, float alphaFrom)
    {
        var sequence = NewShowSequence(id);
        if (screenTransform != null)
            sequence.Insert(0, Tweens.To(() => GrowProgress, SetGrow, 1f, 0.25f).From(0f).SetLink(GameObject));
        if (screenCanvasGroup != null) sequence.Insert(0, screenCanvasGroup.TweenAlpha(1f, 0.25f).From(alphaFrom));
        AddOverlayFade(sequence, 0.5f, 0.25f);
        return sequence;
    }

    private void SetGrow(float t)
    {
        GrowProgress = t;
        if (screenTransform == null) return;
        var size = screenTransform.Size;
        var drawn = Vector2.Lerp(GrowFrom, size, t);
        screenTransform.LocalScale = new Vector3(size.X > 0 ? drawn.X / size.X : 1, size.Y > 0 ? drawn.Y / size.Y : 1, 1);
    }

    /// <summary>Fades the overlay from clear to <paramref name="alpha"/> at the start of <paramref name="sequence"/>.</summary>
    protected void AddOverlayFade(Sequence sequence, float alpha, float duration)
    {
        if (darkOverlay == null) return;
        darkOverlay.Alpha = 0;
        sequence.Insert(0, darkOverlay.TweenAlpha(alpha, duration));
    }

    /// <summary>
    /// The start of every screen's frame: the canvas <paramref name="canvasName"/> at
    /// <paramref name="sortOrder"/> at the root of <paramref name="scene"/>, inactive (every part
    /// exists before the manager wakes and builds its sequence), taken as <paramref name="m"/>'s canvas
    /// and raycaster. Returns the canvas object.
    /// </summary>
    protected static GameObject BeginCanvas(BaseScreenManager m, string canvasName, int sortOrder, Scene scene)
    {
        var canvas = ScreensLook.Canvas(canvasName, sortOrder, scene);
        var host = canvas.GameObject;
        host.SetActive(false);
        m.screenCanvas = canvas;
        m.screenRaycaster = host.GetComponent<GraphicRaycaster>();
        return host;
    }

    /// <summary>Sets the city camera's class-wide move flag (the camera sets it again when it is enabled).</summary>
    public static void SetCameraCanMove(bool canMove)
    {
        City.CameraManager.canMove = canMove;
    }

    /// <summary>Plays an interface sound through the sound manager, when there is one.</summary>
    public static void PlaySound(string name) => AudioManager.Instance?.PlaySound(name);
}
