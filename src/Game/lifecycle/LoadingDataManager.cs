using System.Collections;
using System.Globalization;
using System.Numerics;
using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Tasks;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Lifecycle;

/// <summary>
/// Drives the loading scene: six steps run one after another (language data, the game scene loaded
/// in the background, the user registered or found, profile, weapons, buildings), each adding one
/// sixth to the bar; then the screen fades and the game scene replaces this one. Every wait looks
/// at its flag once per frame and goes on in the frame in which it holds; a server failure shows the
/// transport's persistent dialogue and the sequence keeps waiting until the player reloads or quits.
/// </summary>
public sealed class LoadingDataManager : Component
{
    public const float loadingBarMaxWidth = 1000f;
    public const int loadingStepsQuantity = 6;

    /// <summary>The full bar stays this long before the fade to the game scene starts.</summary>
    public const double FullBarWaitSeconds = 0.5;

    /// <summary>From the fade's start to the game scene's activation: the fade to opaque (the screen is opaque then).</summary>
    public const double OpaqueWaitSeconds = ScreenTransitionManager.FadeSeconds;

    public static LoadingDataManager? Instance { get; private set; }

    /// <summary>Keeps the fade to the game scene from starting (the picture tour photographs the full bar).</summary>
    public static bool HoldActivation { get; set; }

    public RectTransform? loadingBar;
    public Label? loading_Label;
    public Label? loadingMessage_Label;
    public Label? loadingPercentage_Label;
    public Label? gameVersion_Label;
    public float loadingStepWidthValue;
    public float loadingCurrentValue;
    public Vector2 _LoadingBarTarget;
    public SceneLoadOperation? asyncLevelLoad;

    /// <summary>The background load of the game scene started last, with the scene manager it belongs to.</summary>
    private static (SceneManager scenes, SceneLoadOperation op)? s_gameLoad;

    /// <summary>Raised after each finished step with the percentage it shows.</summary>
    public static event Action<string>? OnLoadingStep;

    /// <summary>Steps finished so far.</summary>
    public int StepsDone { get; private set; }

    /// <summary>True once the last step is done and the activation task runs.</summary>
    public bool Finished { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // a reload that replaces this scene before the game scene came takes the timed activation with it
        if (asyncLevelLoad is { IsDone: false } load) load.ActivateAt(null);
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (gameVersion_Label != null) gameVersion_Label.Text = SharedData.ApplicationVersion;
        if (loadingPercentage_Label != null) loadingPercentage_Label.Text = "0 %";
        if (loadingMessage_Label != null) loadingMessage_Label.Text = "...";
        loadingStepWidthValue = loadingBarMaxWidth / loadingStepsQuantity;
        StartTask(C_LoadingBarAnimation());
        _sequence = StartTask(C_LoadSequence());
    }

    private TaskHandle? _sequence;

    /// <summary>Abandons the sequence where it stands (a reload replaces this scene): no further request is sent.</summary>
    public void StopSequence() => _sequence?.Kill();

    /// <summary>Adds one finished step of <paramref name="value"/> bar units.</summary>
    public void ModifyLoadingBarValue(float value)
    {
        loadingCurrentValue += value;
        StepsDone++;
        var percentage = (loadingCurrentValue / 10f).ToString("##", CultureInfo.InvariantCulture) + " %";
        if (loadingPercentage_Label != null) loadingPercentage_Label.Text = percentage;
        _LoadingBarTarget = new Vector2(loadingCurrentValue, 0);
        if (StepsDone == loadingStepsQuantity)
            Log.Info($"[Lifecycle] Loading bar at 100 % at {StartupClock.ElapsedMs} ms since process start.");
        OnLoadingStep?.Invoke(percentage);
    }

    private IEnumerator C_LoadingBarAnimation()
    {
        while (true)
        {
            if (loadingBar != null)
            {
                var dt = GameHost.Current?.Time.DeltaTime ?? 0f;
                loadingBar.SizeDelta = Vector2.Lerp(loadingBar.SizeDelta, _LoadingBarTarget, Math.Min(dt * 7f, 1f));
            }
            yield return null;
        }
    }

    private IEnumerator C_LoadSequence()
    {
        yield return C_LanguageData();
        yield return C_GameScene();
        yield return C_User();
        yield return C_Profile();
        yield return C_Weapons();
        yield return C_Buildings();
        Finished = true;
        StartTask(C_ActivateGameScene());
    }

    /// <summary>Looks at <paramref name="condition"/> once per frame, going on in the frame in which it holds.</summary>
    private static IEnumerator WaitFor(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    private static GameAPI? Api => GameManager.API ?? GameAPI.Instance;

    private void Message(string key)
    {
        if (loadingMessage_Label != null) loadingMessage_Label.Text = LocalizationManager.GetKeyValue(key);
    }

    private IEnumerator C_LanguageData()
    {
        // the embedded server may still be starting; a failed start shows the server-error dialogue
        yield return WaitFor(() => GameManager.Instance is not { } gm || gm.ServerReady);
        (LocalizationManager.Instance ?? new LocalizationManager()).LoadLanguageData();
        yield return WaitFor(() => SharedData.languageDataLoaded);
        if (loading_Label != null) loading_Label.Text = LocalizationManager.GetKeyValue("loading_screen_loading_label");
        ModifyLoadingBarValue(loadingStepWidthValue);
    }

    private IEnumerator C_GameScene()
    {
        Message("loading_screen_loading_game_scene");
        var scenes = SceneManager.Current!;
        // a load left waiting by a reload during loading is taken over rather than started twice
        if (s_gameLoad is { op: { IsDone: false, AllowSceneActivation: false } pending } && ReferenceEquals(s_gameLoad.Value.scenes, scenes))
            asyncLevelLoad = pending;
        else
            asyncLevelLoad = scenes.LoadAsync(GameApp.GameSceneName);
        asyncLevelLoad.AllowSceneActivation = false;
        s_gameLoad = (scenes, asyncLevelLoad);
        var load = asyncLevelLoad;
        yield return WaitFor(() => load.Progress >= 0.9f);
        Message("loading_screen_game_scene_loaded");
        ModifyLoadingBarValue(loadingStepWidthValue);
    }

    private IEnumerator C_User()
    {
        Message("loading_screen_check_for_user_data");
        if (SharedData.UserDataExist)
        {
            ModifyLoadingBarValue(loadingStepWidthValue);
            yield break;
        }
        Api?.RegisterNewUser();
        yield return WaitFor(() => SharedData.userRegistrationFinished);
        ModifyLoadingBarValue(loadingStepWidthValue);
    }

    private IEnumerator C_Profile()
    {
        Message("loading_screen_get_user_data_from_server");
        Api?.GetUserData();
        yield return WaitFor(() => SharedData.userDataLoaded);
        ModifyLoadingBarValue(loadingStepWidthValue);
    }

    private IEnumerator C_Weapons()
    {
        Message("loading_screen_get_user_weapon_data_from_server");
        Api?.GetUserWeaponsData();
        yield return WaitFor(() => SharedData.userWeaponsDataLoaded);
        ModifyLoadingBarValue(loadingStepWidthValue);
    }

    private IEnumerator C_Buildings()
    {
        Message("loading_screen_get_building_data_from_server");
        Api?.GetUserBuildingsData();
        yield return WaitFor(() => SharedData.userBuildingsDataLoaded);
        ModifyLoadingBarValue(loadingStepWidthValue);
    }

    /// <summary>
    /// The wait, the fade and the activation. Both waits are counted from this frame on the clock:
    /// the fade starts in the first frame at or past its time, standing where a start at that time
    /// puts it, and the activation comes at the end of the frame by whose end the clock reaches the
    /// opaque moment, so neither adds a frame to the other. Meanwhile the game scene is built hidden, a stage a frame, so the activation only
    /// wakes it.
    /// </summary>
    private IEnumerator C_ActivateGameScene()
    {
        yield return WaitFor(() => !HoldActivation);
        var time = GameHost.Current!.Time;
        var fadeStarts = time.Time + FullBarWaitSeconds;
        var opaqueAt = fadeStarts + OpaqueWaitSeconds;
        var load = asyncLevelLoad;
        load?.BuildHidden();
        load?.ActivateAt(opaqueAt, () => SharedData.gameDataLoaded = true);
        var trimmed = false;
        var faded = false;
        while (!(trimmed && faded))
        {
            yield return null;
            if (!trimmed && load is not { IsBuilt: false })
            {
                // built: loading's large buffers (pictures drawn before they were packed, sound
                // rendered in stages, uploaded pixels) are garbage now; give them back
                Memory.Trim();
                trimmed = true;
            }
            if (!faded && time.Time >= fadeStarts - 1e-9)
            {
                // after this frame's tweens moved: the fade stands where a start at its time puts it
                yield return WaitLate.Instance;
                GameManager.screenTransition?.RunScreenTransition(time.Time - fadeStarts);
                faded = true;
            }
        }
        if (load != null) yield break; // the load activates itself at the opaque moment
        yield return new WaitSeconds(opaqueAt - time.Time);
        SharedData.gameDataLoaded = true;
    }
}
