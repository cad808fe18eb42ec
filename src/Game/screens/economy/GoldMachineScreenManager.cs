using System.Collections;
using System.Globalization;
using System.Numerics;
using Empire.Api;
using Empire.City;
using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Lifecycle;
using Empire.Services;
using Empire.Services.Ads;

namespace Empire.Screens;

/// <summary>
/// The gold machine: a cabinet with a prize reel and one spin button. On opening the server says whether the spin
/// needs an advertisement first; the button offers watch-and-spin when an advertisement loads within the waiting
/// limit, a plain spin otherwise. A spin asks the server for its prize, turns the reel backwards for 10 s (four
/// turns and the prize's face), shows the prize, lets the gold fly to its counter, blocks the city's machine button
/// with the new countdown and closes. A modal screen of the hub (<see cref="E_ScreenType.GoldMachine"/>).
/// </summary>
public sealed class GoldMachineScreenManager : ModalScreenManager, IGoldMachineScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.GoldMachine;
    public const string SequenceId = "GoldMachineScreen";
    public const int AD_LOAD_TIME_OUT = 10;

    /// <summary>Where the prize's notice starts rising: out of the cabinet's tray (its middle at 635 of the picture's 760), below the reel's plates.</summary>
    public const float PrizeNoticeY = 950 / 2f - 950 * 635 / 760f;

    public static GoldMachineScreenManager? Instance { get; private set; }

    public Label floatingGoldstackLabel = null!;
    public GameObject floatingGoldStackObject = null!;
    public RectTransform floatingGoldStackRectTransform = null!;
    public CanvasGroup floatingGoldStackCanvasGroup = null!;
    private Sequence? _floatingGoldStackSequence;
    public Button spinButtonComponent = null!;
    public GameObject spinButtonObject = null!, spinButtonLoadingObject = null!;
    public GameObject watchAdAndSpinLabelObject = null!, spinLabelObject = null!;
    public Button closeButtonComponent = null!;
    public AudioSource leverPullSFX = null!, spinTickSFX = null!;
    public FlyingResourcesManager? flyingResourcesManager;
    public GoldMachineReel spinner = null!;
    public TaskHandle? adAvailabilityHandle;
    public int adLoadTimeout;
    public readonly List<AnimationCurve> animationList = [SpinCurve];
    private int _animationCurveIndex;
    private int _goldMachinePrizeValue;
    private bool _isPrizeValueReady;
    private float _spinJourney, _spinPercent, _spinDuration = 10f;
    private int _spinSFXIndex;
    private float _targetRotation, _prizeAngleValue;

    /// <summary>The spin's easing: fast at first, settling slowly onto the prize.</summary>
    public static readonly AnimationCurve SpinCurve = AnimationCurve.Smooth(
        (0f, 0f), (0.08f, 0.3f), (0.2f, 0.62f), (0.4f, 0.86f), (0.65f, 0.97f), (0.85f, 0.995f), (1f, 1f));

    /// <summary>The prize of the current spin; setting it marks it as arrived.</summary>
    public int GoldMachinePrizeValue
    {
        get => _goldMachinePrizeValue;
        set
        {
            _goldMachinePrizeValue = value;
            _isPrizeValueReady = true;
        }
    }

    /// <summary>Whether the reel is turning (the close button is off meanwhile).</summary>
    public bool IsSpinning { get; private set; }

    protected override string ShowSequenceId => SequenceId;

    /// <summary>
    /// Tests of the advertisement, which run without this screen: while set, the spin the
    /// advertisement asks for is handed to it, and the screen builds and registers nothing. Never set by the game.
    /// </summary>
    internal IGoldMachineScreenManager? standInForTests;

    protected override void Awake()
    {
        Instance = this;
        if (standInForTests != null) return;
        base.Awake();
        Views.GoldMachineScreenManager = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
        if (ReferenceEquals(Views.GoldMachineScreenManager, this)) Views.GoldMachineScreenManager = null;
        _floatingGoldStackSequence?.Kill();
    }

    /// <summary>The machine's show: the panel's scale from 0 in 0.5 s, its alpha from 0 and the overlay to 0.75 in 0.25 s, out-expo.</summary>
    public override void InitTweeners()
    {
        var sequence = NewShowSequence(SequenceId);
        if (screenTransform != null) sequence.Insert(0, screenTransform.TweenScale(1f, 0.5f).From(Vector3.Zero).SetEase(Ease.OutExpo));
        if (screenCanvasGroup != null) sequence.Insert(0, screenCanvasGroup.TweenAlpha(1f, 0.25f).From(0f).SetEase(Ease.OutExpo));
        AddOverlayFade(sequence, 0.75f, 0.25f);
        _showScreenSequence = sequence;
    }

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        GameManager.allowLoadingScreenUse = !p_state;
        if (p_state)
        {
            panelTitleLabel.Text = LocalizationManager.GetKeyValue("gold_machine_title");
            spinButtonLoadingObject.SetActive(true);
            spinButtonObject.SetActive(false);
            watchAdAndSpinLabelObject.SetActive(false);
            spinLabelObject.SetActive(false);
            GameAPI.Instance?.GoldMachinePrepare();
            spinner.Angle = 0;
        }
        PlaySound(p_state ? "OpenDialogue" : "CloseDialogue");
        PlayShowSequence(p_state);
    }

    /// <summary>The prepare answer: the button task, replacing one still running.</summary>
    public void ActivateSpinButton(bool p_canSkipAd) =>
        Scheduler.Current.Start(ref adAvailabilityHandle, C_ActivateSpinButton(p_canSkipAd), StartMode.Replace, new TaskOptions { Owner = GameObject });

    private static bool AdLoaded => AdsManager.Instance?.IsAdLoaded == true;

    public IEnumerator C_ActivateSpinButton(bool p_canSkipAd)
    {
        adLoadTimeout = 0;
        spinButtonComponent.OnClick.RemoveAllListeners();
        if (p_canSkipAd)
        {
            spinLabelObject.SetActive(true);
            spinButtonComponent.OnClick.AddListener(SpinGold);
        }
        else
        {
            // checked at once, then after each second while not loaded, up to the limit; after the eleventh wait no check
            var loaded = AdLoaded;
            while (!loaded && adLoadTimeout <= AD_LOAD_TIME_OUT)
            {
                yield return new WaitSeconds(1);
                adLoadTimeout++;
                if (adLoadTimeout <= AD_LOAD_TIME_OUT) loaded = AdLoaded;
            }
            if (loaded && adLoadTimeout < AD_LOAD_TIME_OUT)
            {
                watchAdAndSpinLabelObject.SetActive(true);
                spinButtonComponent.OnClick.AddListener(() =>
                {
                    AdsManager.Instance?.ShowRewardedAd();
                    spinButtonObject.SetActive(false);
                });
            }
            else
            {
                spinLabelObject.SetActive(true);
                spinButtonComponent.OnClick.AddListener(SpinGold);
            }
        }
        spinButtonLoadingObject.SetActive(false);
        spinButtonObject.SetActive(true);
    }

    /// <summary>A spin: the button goes, the close key is off, the server draws the prize and the reel waits for it.</summary>
    public void SpinGold()
    {
        if (standInForTests is { } standIn) { standIn.SpinGold(); return; }
        spinButtonObject.SetActive(false);
        closeButtonComponent.Interactable = false;
        _isPrizeValueReady = false;
        GameAPI.Instance?.GoldMachineSpin();
        Scheduler.Current.Start(C_SpinGoldMachine());
    }

    private IEnumerator C_SpinGoldMachine()
    {
        var curve = animationList[_animationCurveIndex];
        IsSpinning = true;
        while (!_isPrizeValueReady) yield return null;
        leverPullSFX.Play();
        yield return null;
        _prizeAngleValue = GoldMachineReel.FaceAngle(GoldMachinePrizeValue) ?? _prizeAngleValue;
        _spinJourney = 0;
        _spinSFXIndex = 0;
        yield return new WaitSeconds(0.5);
        var time = Empire.Engine.Hosting.GameHost.Current!.Time;
        while (_spinJourney <= _spinDuration)
        {
            _spinJourney += time.DeltaTime;
            _spinPercent = Math.Clamp(_spinJourney / _spinDuration, 0f, 1f);
            _targetRotation = curve.Evaluate(_spinPercent) * (-_prizeAngleValue - 1440f);
            if (MathF.Abs(_targetRotation) > _spinSFXIndex * GoldMachineReel.FaceStep + 14f)
            {
                if (!spinTickSFX.IsPlaying) spinTickSFX.Play();
                _spinSFXIndex++;
            }
            spinner.Angle += (_targetRotation - spinner.Angle) * _spinPercent;
            yield return null;
        }
        floatingGoldstackLabel.Text = string.Format(CultureInfo.InvariantCulture, "+ {0}", GoldMachinePrizeValue);
        PlayFloatingNotice();
        flyingResourcesManager?.ShowFlyingResources(GoldMachinePrizeValue);
        yield return new WaitSeconds(1);
        closeButtonComponent.Interactable = true;
        IsSpinning = false;
        OverScreenRightManager.Instance?.BlockGoldMachineButton(true);
        yield return new WaitSeconds(1);
        ScreensManager.Instance?.CloseOpenedScreens();
    }

    /// <summary>The prize's notice: rising from the tray by 60 in 2 s, fading in in 0.3 s and out from 1.7 s.</summary>
    private void PlayFloatingNotice()
    {
        floatingGoldStackObject.SetActive(true);
        _floatingGoldStackSequence?.Kill();
        floatingGoldStackCanvasGroup.Alpha = 0;
        floatingGoldStackRectTransform.AnchoredPosition = new Vector2(0, PrizeNoticeY);
        var sequence = Tweens.Sequence().SetId("GoldMachineFloatingGold").SetLink(GameObject);
        sequence.Insert(0, floatingGoldStackRectTransform.TweenAnchoredPositionY(PrizeNoticeY + 60, 2f).SetEase(Ease.Linear));
        sequence.Insert(0, floatingGoldStackCanvasGroup.TweenAlpha(1f, 0.3f));
        sequence.Insert(1.7f, floatingGoldStackCanvasGroup.TweenAlpha(0f, 0.3f));
        sequence.OnComplete(() =>
        {
            floatingGoldStackObject.SetActive(false);
            _floatingGoldStackSequence = null;
        });
        _floatingGoldStackSequence = sequence;
        sequence.Play();
    }

    // ---- building the screen ----

    /// <summary>Builds the screen, hidden, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static GoldMachineScreenManager Build(Scene scene)
    {
        var frame = BeginFrame(new GoldMachineScreenManager(), "GoldMachineScreen", scene, new Vector2(1100, 1560), spacing: 30);
        var m = (GoldMachineScreenManager)frame.Manager;
        var panel = frame.Panel.GameObject;

        var stage = UIBuilder.CreateRect(panel, "Machine", new Vector2(800, 950));
        var stageSize = stage.GameObject.AddComponent<LayoutElement>();
        stageSize.MinHeight = stageSize.PreferredHeight = 950;
        var cabinet = UIBuilder.CreateImage(stage.GameObject, "Cabinet", new Vector2(800, 950), Color.White, sprite: GoldArt.Cabinet);
        cabinet.RaycastTarget = false;
        // the reel sits in the cabinet's window (the picture's window spans 68..(w-172) across, 182..518 down, of 640 × 760)
        m.spinner = GoldMachineReel.Build(cabinet.GameObject, new Vector2(800 * 400 / 640f, 950 * 336 / 760f));
        m.spinner.RectTransform.SetAnchors(new Vector2(0, 1));
        m.spinner.RectTransform.Pivot = new Vector2(0, 1);
        m.spinner.RectTransform.AnchoredPosition = new Vector2(800 * 68 / 640f, -950 * 182 / 760f);

        m.floatingGoldStackObject = UIBuilder.CreateRect(stage.GameObject, "FloatingGold", new Vector2(600, 140)).GameObject;
        m.floatingGoldStackRectTransform = m.floatingGoldStackObject.RectTransform!;
        m.floatingGoldStackCanvasGroup = m.floatingGoldStackObject.AddComponent<CanvasGroup>();
        m.floatingGoldstackLabel = UIBuilder.Label(m.floatingGoldStackObject, "Amount", "", "title");
        m.floatingGoldstackLabel.RectTransform.Stretch();
        m.floatingGoldstackLabel.InlineSprites = [ResourceSprites.Of(E_ResourceType.Gold)];
        m.floatingGoldStackObject.SetActive(false);

        var buttonArea = UIBuilder.CreateRect(panel, "SpinArea", new Vector2(620, 160));
        var areaSize = buttonArea.GameObject.AddComponent<LayoutElement>();
        areaSize.MinHeight = areaSize.PreferredHeight = 160;
        m.spinButtonComponent = ScreensLook.Button(buttonArea.GameObject, "SpinButton", ButtonKind.Gold, new Vector2(620, 150));
        m.spinButtonObject = m.spinButtonComponent.GameObject;
        if (ScreensLook.LabelOf(m.spinButtonComponent) is { } plain) plain.GameObject.SetActive(false);
        m.spinLabelObject = Caption(m.spinButtonObject, "SpinLabel", "gold_machine_spin_button_spin");
        m.watchAdAndSpinLabelObject = Caption(m.spinButtonObject, "WatchAdLabel", "gold_machine_spin_button_watch_ad");
        m.spinButtonLoadingObject = UIBuilder.Spinner(buttonArea.GameObject, "Loading", 110).GameObject;

        m.leverPullSFX = new GameObject("LeverPull", panel).AddComponent<AudioSource>();
        m.leverPullSFX.Clip = GameSoundLibrary.GoldMachineLever;
        m.spinTickSFX = new GameObject("SpinTick", panel).AddComponent<AudioSource>();
        m.spinTickSFX.Clip = GameSoundLibrary.GoldMachineTick;
        foreach (var source in new[] { m.leverPullSFX, m.spinTickSFX }) source.Output = AudioManager.Instance?.sfxMixer;

        m.flyingResourcesManager = FlyingResourcesManager.Create(panel, E_ResourceType.Gold, signToScaler: false);
        var screen = frame.Finish<GoldMachineScreenManager>();
        m.closeButtonComponent = panel.Find("CloseButton")!.GetComponent<Button>()!;
        return screen;
    }

    private static GameObject Caption(GameObject button, string name, string key)
    {
        var label = UIBuilder.Label(button, name, LocalizationManager.GetKeyValue(key), Theme.Current.Label("button") with { Alignment = TextAnchor.MiddleCenter });
        label.RectTransform.Stretch();
        label.Color = ScreensLook.OnGold;
        label.GameObject.SetActive(false);
        return label.GameObject;
    }
}
