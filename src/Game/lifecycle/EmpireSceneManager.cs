using Empire.Buildings;
using Empire.Engine.Core;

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

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // 1-2. the music "EmpireBackground" and the ambience "EmpireAmbience": the sound manager's lines go here
        // 3. tapping outside a screen closes it: the screen hub's switch goes here
        var builder = BuilderSystem.Instance;
        if (builder != null)
        {
            builder.buildingsTransformParent = gridBuildingsGroup?.Transform;
            builder.SpawnUserBuildingsOnEmpire();
        }
        OnEmpireStarted?.Invoke();
    }

    protected override void OnDestroy()
    {
        // when the scene ends: the music and the ambience stop (the sound manager's lines go here)
        if (Instance == this) Instance = null;
    }
}
