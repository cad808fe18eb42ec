using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Services;

namespace Empire.Lifecycle;

/// <summary>
/// The manager of the scene "Game": when it starts it plays the empire's music and ambience, allows
/// closing screens by tapping outside them and has the builder system create every building of the
/// loaded data under <see cref="gridBuildingsGroup"/>; when the scene ends the sounds stop.
/// </summary>
public sealed class EmpireSceneManager : Component
{
    public const string MusicName = "EmpireBackground", AmbienceName = "EmpireAmbience";

    public static EmpireSceneManager? Instance { get; private set; }

    /// <summary>The scene node under which the player's buildings are created.</summary>
    public GameObject? gridBuildingsGroup;

    /// <summary>Raised when the empire scene starts, after the buildings were created (views that follow the scene hook in here).</summary>
    public static event Action? OnEmpireStarted;

    public static EmpireSceneManager Build(Scene scene)
    {
        var go = new GameObject(nameof(EmpireSceneManager), scene);
        var manager = go.AddComponent<EmpireSceneManager>();
        manager.gridBuildingsGroup = new GameObject("GridBuildingsGroup", scene);
        return manager;
    }

    /// <summary>The inactive holder of the buildings made ahead (<see cref="PrepareBuildings"/>), until the start takes them.</summary>
    private GameObject? _preparedBuildings;
    private PreparedBuildings? _ahead;

    /// <summary>
    /// Built hidden with the player's buildings loaded (the loading sequence builds the scene during
    /// its wait and fade), the scene makes the buildings' objects now, asleep under an inactive
    /// holder, and the start only wakes them and reads their records: the first frame after the
    /// fade does not wait for building pictures, overlays and effects. Built as it becomes active,
    /// the start makes them itself.
    /// </summary>
    public void PrepareBuildings()
    {
        var scene = GameObject.Scene;
        if (scene == null || scene.IsLoaded || !SharedData.userBuildingsDataLoaded || BuilderSystem.Instance is not { } builder) return;
        _preparedBuildings = new GameObject("PreparedBuildings", scene);
        _preparedBuildings.SetActive(false);
        _ahead = builder.PrepareUserBuildings(_preparedBuildings.Transform);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        AudioManager.Instance?.BackgroundMusic(MusicName, E_AudioAction.Play);
        AudioManager.Instance?.PlaySoundAndCache(AmbienceName);
        // 3. tapping outside a screen closes it: the screen hub's switch goes here
        var builder = BuilderSystem.Instance;
        if (builder != null)
        {
            builder.buildingsTransformParent = gridBuildingsGroup?.Transform;
            builder.SpawnUserBuildingsOnEmpire(_ahead);
        }
        _ahead = null;
        if (_preparedBuildings != null) GameObject.Destroy(_preparedBuildings);
        _preparedBuildings = null;
        OnEmpireStarted?.Invoke();
    }

    protected override void OnDestroy()
    {
        AudioManager.Instance?.BackgroundMusic(MusicName, E_AudioAction.Stop);
        AudioManager.Instance?.StopSound(AmbienceName);
        if (Instance == this) Instance = null;
    }
}
