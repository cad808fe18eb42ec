using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.City;

/// <summary>
/// The overlay that follows a building on the map: one bobbing action button (collect, or confirm
/// the finished upgrade), a floating "+value" that rises and fades after a collection or an
/// upgrade, and the upgrade timer bar. The building's behaviour drives it; the overlay only keeps
/// its own visibility: the canvas is shown while any of the three parts is.
/// </summary>
public sealed class BuildingCanvasManager : Component
{
    public enum FloatingValueType
    {
        Resource = 0,
        MafiaPower = 1,
    }

    public const string ButtonTweenId = "BuildingButton";
    public const string FloatingTweenId = "BuildingFloatingValue";
    public const string TimerTweenId = "BuildingUpgradeTimer";

    public GameObject canvasObject = null!;
    public Canvas canvasGroup = null!;
    public GraphicRaycaster canvasRaycaster = null!;
    public RectTransform myRectTransform = null!;

    public GameObject floatingValueObject = null!;
    public GameObject floatingValueIconObject = null!;
    public Image floatingValueIcon = null!;
    public Label floatingValueLabel = null!;
    public RectTransform floatingValuesRectTransform = null!;
    public CanvasGroup floatingValuesCanvasGroup = null!;
    private Sequence? _floatingValuesSequence;

    public GameObject buildingButtonObject = null!;
    public BuildingCanvasButton buildingButton = null!;
    public Action? confirmUpgradeAction;
    public Action? collectResourceAction;
    public Image buildingButtonIconImage = null!;
    public Sprite? confirmButtonIconSprite;
    public Sprite? resourceCollectButtonIconSprite;
    public RectTransform buildingtButtonRectTransform = null!;
    private Tween? _buildingButtonTween;

    public GameObject timerBarObject = null!;
    public Image timeBarFillImage = null!;
    public Label timerLabel = null!;
    public CanvasGroup upgradeTimerCanvasGroup = null!;
    private Sequence? _upgradeTimerSequence;

    private bool _started;
    private bool _registered;

    /// <summary>Size of the overlay's canvas in canvas units.</summary>
    public static readonly Vector2 CanvasSize = new(420, 420);

    /// <summary>
    /// Scale of the overlay's content inside its canvas: the parts keep their sizes and travels in
    /// their own units (the button bobs up to 180, the value rises 60) and this one factor fits
    /// them to the city's buildings on screen.
    /// </summary>
    public static float ContentScale = 0.75f;

    /// <summary>The rectangle holding the three parts, scaled by <see cref="ContentScale"/>.</summary>
    public RectTransform content = null!;
    public const float ButtonRestY = 130;
    public const float ButtonBobY = 180;
    public const float TimerBarY = -62;

    /// <summary>The bob's tween (for tests and tools).</summary>
    public Tween? ButtonTween => _buildingButtonTween;
    public Sequence? FloatingSequence => _floatingValuesSequence;
    public Sequence? TimerSequence => _upgradeTimerSequence;

    /// <summary>
    /// Builds the overlay of <paramref name="building"/>: a holder at <paramref name="offset"/> world
    /// units from the building's origin with the world-space canvas and its parts, all hidden.
    /// </summary>
    public static BuildingCanvasManager Create(GameObject building, Vector3 offset = default)
    {
        var holder = new GameObject("BuildingCanvas", building);
        holder.Transform.LocalPosition = offset;
        var manager = holder.AddComponent<BuildingCanvasManager>();
        manager.Build(holder);
        return manager;
    }

    private void Build(GameObject holder)
    {
        var canvas = UIBuilder.CreateWorldCanvas("Canvas", holder, CanvasSize, OverlayCamera.CanvasScale);
        canvasObject = canvas.GameObject;
        canvasGroup = canvas;
        canvasRaycaster = canvasObject.GetComponent<GraphicRaycaster>()!;
        myRectTransform = canvasObject.RectTransform!;
        content = UIBuilder.CreateRect(canvasObject, "Content", CanvasSize);
        content.LocalScale = new Vector3(ContentScale, ContentScale, 1);
        var root = content.GameObject;

        var theme = Theme.Current;
        var colors = theme.Colors;

        // timer bar: the theme's progress track with its gold fill, the time and a clock
        var bar = theme.ProgressBar("progress");
        var timer = UIBuilder.CreateRect(root, "TimerBar", new Vector2(300, 56), position: new Vector2(0, TimerBarY));
        timerBarObject = timer.GameObject;
        upgradeTimerCanvasGroup = timerBarObject.AddComponent<CanvasGroup>();
        upgradeTimerCanvasGroup.Alpha = 0;
        var track = UIBuilder.CreateImage(timerBarObject, "Track", Vector2.Zero, Color.White);
        track.GameObject.RectTransform!.Stretch();
        bar.Track.ApplyTo(track);
        track.CornerRadius = 28;
        track.Rim = colors.Gold.WithAlpha(0.7f);
        track.Shadow = colors.Shadow.WithAlpha(0.45f);
        track.ShadowOffset = new Vector2(0, -4);
        track.RaycastTarget = false;
        timeBarFillImage = UIBuilder.CreateImage(track.GameObject, "Fill", Vector2.Zero, Color.White);
        timeBarFillImage.GameObject.RectTransform!.Stretch(6, 6, 6, 6);
        bar.Fill.ApplyTo(timeBarFillImage);
        timeBarFillImage.CornerRadius = 22;
        timeBarFillImage.Type = ImageType.Filled;
        timeBarFillImage.FillMethod = FillMethod.Horizontal;
        timeBarFillImage.FillAmount = 0;
        timeBarFillImage.RaycastTarget = false;
        timerLabel = UIBuilder.CreateLabel(timerBarObject, "Time", "", Vector2.Zero);
        timerLabel.GameObject.RectTransform!.Stretch(30, 0, 0, 0);
        bar.Label.ApplyTo(timerLabel);
        timerLabel.FontSize = 34;
        timerLabel.Shadow = colors.Shadow.WithAlpha(0.85f);
        timerLabel.RaycastTarget = false;
        var clock = UIBuilder.CreateImage(timerBarObject, "Clock", new Vector2(72, 72), Color.White, sprite: OverlayArt.TimerIcon);
        clock.GameObject.RectTransform!.SetAnchors(new Vector2(0, 0.5f));
        clock.GameObject.RectTransform!.AnchoredPosition = new Vector2(6, 0);
        clock.RaycastTarget = false;
        timerBarObject.SetActive(false);

        // floating value: a dark pill with a gold rim, the optional icon and the gold "+value"
        var floating = UIBuilder.CreateImage(root, "FloatingValue", new Vector2(180, 60), colors.Panel.WithAlpha(0.88f), 30);
        floating.Rim = colors.Gold.WithAlpha(0.45f);
        floating.RimWidth = 3;
        floating.RaycastTarget = false;
        floatingValueObject = floating.GameObject;
        floatingValuesRectTransform = floatingValueObject.RectTransform!;
        floatingValuesCanvasGroup = floatingValueObject.AddComponent<CanvasGroup>();
        floatingValuesCanvasGroup.BlocksRaycasts = false;
        floatingValuesCanvasGroup.Alpha = 0;
        floatingValueIcon = UIBuilder.CreateImage(floatingValueObject, "Icon", new Vector2(42, 42), Color.White);
        floatingValueIcon.RaycastTarget = false;
        floatingValueIcon.PreserveAspect = true;
        floatingValueIconObject = floatingValueIcon.GameObject;
        floatingValueIconObject.RectTransform!.SetAnchors(new Vector2(0, 0.5f));
        floatingValueIconObject.RectTransform!.AnchoredPosition = new Vector2(22, 0);
        floatingValueLabel = UIBuilder.CreateLabel(floatingValueObject, "Value", "", Vector2.Zero);
        floatingValueLabel.GameObject.RectTransform!.Stretch();
        theme.Label("gold").ApplyTo(floatingValueLabel);
        floatingValueLabel.FontSize = 40;
        floatingValueLabel.Alignment = TextAnchor.MiddleCenter;
        floatingValueLabel.WordWrap = false;
        floatingValueLabel.AutoSize = true;
        floatingValueLabel.MinFontSize = 20;
        floatingValueLabel.Shadow = colors.Shadow.WithAlpha(0.7f);
        floatingValueLabel.RaycastTarget = false;
        floatingValueObject.SetActive(false);

        // the action button: a dark disc with a gold rim and the action's icon
        var button = UIBuilder.CreateImage(root, "ActionButton", new Vector2(150, 150), Color.White, sprite: OverlayArt.ButtonDisc);
        buildingButtonObject = button.GameObject;
        buildingtButtonRectTransform = buildingButtonObject.RectTransform!;
        buildingtButtonRectTransform.AnchoredPosition = new Vector2(0, ButtonRestY);
        buildingButton = buildingButtonObject.AddComponent<BuildingCanvasButton>();
        buildingButtonIconImage = UIBuilder.CreateImage(buildingButtonObject, "Icon", new Vector2(96, 96), Color.White);
        buildingButtonIconImage.RaycastTarget = false;
        buildingButtonIconImage.PreserveAspect = true;
        buildingButtonObject.SetActive(false);

        confirmButtonIconSprite = OverlayArt.ConfirmUpgradeIcon;
        ShowCanvas(false);
    }

    protected override void Start()
    {
        var camera = OverlayCamera.Current;
        canvasGroup.WorldCamera = camera.mainCamera;
        camera.SubscribeCanvasToScaler(myRectTransform);
        _registered = true;
        EnsureTweens();
    }

    protected override void OnDestroy()
    {
        if (_registered) OverlayCamera.Current.RemoveCanvasFromScaler(myRectTransform);
        _registered = false;
        _buildingButtonTween?.Kill();
        _floatingValuesSequence?.Kill();
        _upgradeTimerSequence?.Kill();
    }

    /// <summary>Builds the three tweens once; they are kept (never played on creation, never discarded).</summary>
    private void EnsureTweens()
    {
        if (_started) return;
        _started = true;
        _buildingButtonTween = buildingtButtonRectTransform.TweenAnchoredPositionY(ButtonBobY, 1f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(ButtonTweenId);
        _buildingButtonTween.Pause();

        var floating = Tweens.Sequence().SetId(FloatingTweenId);
        floating.Insert(0, floatingValuesRectTransform.TweenAnchoredPositionY(60, 2f).SetEase(Ease.Linear).ChangeStartValue(0));
        floating.Insert(0, floatingValuesCanvasGroup.TweenAlpha(1, 0.3f).ChangeStartValue(0));
        floating.Insert(1.7f, floatingValuesCanvasGroup.TweenAlpha(0, 0.3f).ChangeStartValue(1));
        floating.InsertCallback(2f, HideFloatingValueObject);
        floating.SetLink(GameObject);
        _floatingValuesSequence = floating;

        var timer = Tweens.Sequence().SetId(TimerTweenId);
        timer.InsertCallback(0, () => ShowTimerBarObject(!timer.IsBackwards));
        timer.Insert(0, upgradeTimerCanvasGroup.TweenAlpha(1, 0.5f).ChangeStartValue(0));
        timer.SetLink(GameObject);
        _upgradeTimerSequence = timer;
    }

    /// <summary>Keeps the behaviour's two actions; the resource icon becomes the collect picture. The collect action may be none.</summary>
    public void InitBuildingCanvas(Sprite? resourceIcon, Action? confirmUpgradeAction, Action? collectResourceAction)
    {
        this.confirmUpgradeAction = confirmUpgradeAction;
        this.collectResourceAction = collectResourceAction;
        resourceCollectButtonIconSprite = resourceIcon;
    }

    /// <summary>Shows or hides the whole overlay: its object, its canvas and its raycaster.</summary>
    public void ShowCanvas(bool state)
    {
        canvasObject.SetActive(state);
        canvasGroup.Enabled = state;
        canvasRaycaster.Enabled = state;
    }

    public void ShowCollectButton(bool state) => ShowButton(state, resourceCollectButtonIconSprite, collectResourceAction);

    public void ShowConfirmUpgradeButton(bool state) => ShowButton(state, confirmButtonIconSprite, confirmUpgradeAction);

    /// <summary>The one button performs whichever action was shown last.</summary>
    private void ShowButton(bool state, Sprite? icon, Action? action)
    {
        EnsureTweens();
        buildingButtonIconImage.Sprite = icon;
        buildingButton.OnPointerClick.RemoveAllListeners();
        if (action != null) buildingButton.OnPointerClick.AddListener(action);
        if (state)
        {
            _buildingButtonTween!.Play();
            ShowCanvas(true);
        }
        else
        {
            _buildingButtonTween!.Pause();
            if (!timerBarObject.ActiveSelf && !floatingValueObject.ActiveSelf) ShowCanvas(false);
        }
        buildingButtonObject.SetActive(state);
    }

    /// <summary>"+value" with the resource's icon, rising and fading over the building.</summary>
    public void ShowFloatingStack(Sprite? icon, int value)
    {
        floatingValueIcon.Sprite = icon;
        ShowFloatingValue(FloatingValueType.Resource, "+" + Grouped(value));
    }

    /// <summary>"+value Mafia power" (the localized words without double quotes), rising and fading.</summary>
    public void ShowFloatingMafiaPower(int value) =>
        ShowFloatingValue(FloatingValueType.MafiaPower, ("+" + Grouped(value) + " " + LocalizationManager.GetKeyValue("mafia_power")).Replace("\"", ""));

    private void ShowFloatingValue(FloatingValueType type, string text)
    {
        EnsureTweens();
        floatingValueLabel.Text = text;
        ResetFloatingValueObject(type);
        ShowCanvas(true);
        _floatingValuesSequence!.PlayForward();
    }

    /// <summary>The game's spaced notation, as every amount the player sees: 250 → "250", 1234567 → "1 234 567".</summary>
    public static string Grouped(int value) => Notation.SpacedNumberOverMillon(value);

    public void HideFloatingValueObject()
    {
        floatingValueObject.SetActive(false);
        if (!buildingButtonObject.ActiveSelf && !timerBarObject.ActiveSelf) ShowCanvas(false);
    }

    /// <summary>Puts the floating value back at its start, transparent, sized for its kind, and shows it.</summary>
    public void ResetFloatingValueObject(FloatingValueType type)
    {
        EnsureTweens();
        floatingValuesCanvasGroup.Alpha = 0;
        floatingValuesRectTransform.AnchoredPosition = Vector2.Zero;
        _floatingValuesSequence!.Rewind();
        if (type == FloatingValueType.Resource)
        {
            floatingValueIconObject.SetActive(true);
            floatingValuesRectTransform.SizeDelta = new Vector2(180, 60);
            floatingValueLabel.Margin = new RectOffset(40, 0, 0, 0);
        }
        else
        {
            floatingValueIconObject.SetActive(false);
            floatingValuesRectTransform.SizeDelta = new Vector2(360, 60);
            floatingValueLabel.Margin = default;
        }
        floatingValueObject.SetActive(true);
    }

    /// <summary>True fades the timer bar in (showing the canvas); false fades it out, and it disappears once faded.</summary>
    public void ShowTimerBar(bool state)
    {
        EnsureTweens();
        if (state)
        {
            ShowCanvas(true);
            _upgradeTimerSequence!.PlayForward();
        }
        else
        {
            _upgradeTimerSequence!.PlayBackwards();
        }
    }

    public void ShowTimerBarObject(bool state)
    {
        timerBarObject.SetActive(state);
        if (!state && !buildingButtonObject.ActiveSelf && !floatingValueObject.ActiveSelf) ShowCanvas(false);
    }

    /// <summary>Fill = <paramref name="ratio"/> clamped to [0, 1]; the label shows <paramref name="text"/>.</summary>
    public void ModifyTimerBar(float ratio, string text)
    {
        timeBarFillImage.FillAmount = Math.Clamp(float.IsNaN(ratio) ? 0 : ratio, 0f, 1f);
        timerLabel.Text = text;
    }
}
