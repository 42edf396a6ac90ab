using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;
using QRN;

namespace KalvorenVRNameSpace;

/// <summary>
/// The main scene's singleton: owns the experience's state machine, quits when the platform asks
/// for it, turns the player back towards the screens on recentring, and holds the references to
/// the scene's large parts, which everything else reaches through its accessors.
/// </summary>
public class AppController : MonoSingleton<AppController>
{
    private BaseStateMachine stateMachine = null!;

    // Authored in the main scene.
    public LocaManager? locaManager;
    public Loca? _locaTemplate;
    public ResultDataManager? resultDataManager;
    public ResultData? _resultDataTemplate;
    public DataContainer? dataComponent;
    public DataUpdate? dataUpdate;
    // The large map and the hologram map; each is set when the component it names is built,
    // and is null in scenes without one.
    public MapComponent? mapComponent;
    public HologramController? holoMapComponent;
    public AssetDB? assets;

    private BasePlatformController? platformController;

    /// <summary>The active language's text table; an empty one (every text "KNF: " + key) without a manager.</summary>
    public Loca Loca => locaManager?.Active ?? new Loca();

    public LocaManager? LocaManager => locaManager;

    public Loca? LocaTemplate => _locaTemplate;

    public ResultDataManager? ResultDataManager => resultDataManager;

    /// <summary>The active language's result rules; an empty set without a manager.</summary>
    public ResultData ResultData => resultDataManager?.Active ?? new ResultData();

    public ResultData? ResultDataTemplate => _resultDataTemplate;

    public DataContainer? Data => dataComponent;

    public DataUpdate? DataUpdate => dataUpdate;

    public MapComponent? Map => mapComponent;

    public HologramController? HoloMap => holoMapComponent;

    /// <summary>The asset catalogue: category icons, colours and materials, music and sound effects.</summary>
    public AssetDB? Assets => assets;

    /// <summary>The experience's state machine, built when the controller is created.</summary>
    public BaseStateMachine StateMachine => stateMachine;

    /// <summary>The platform controller found when the controller was created, if there was one.</summary>
    public BasePlatformController? PlatformController => platformController;

    protected override void Awake()
    {
        base.Awake();
        // Bound and persistent before the main scene loads, so it is there to be found.
        platformController = SceneNode.FindObjectOfType<BasePlatformController>();
        InitStateMachine();
    }

    /// <summary>
    /// Builds the machine and adds the experience's states. State constructors may read this
    /// controller through <c>Instance</c>, which already finds it here. No state is active afterwards.
    /// </summary>
    public void InitStateMachine()
    {
        stateMachine = new BaseStateMachine(platformController);
        stateMachine.AddState(new WelcomeState(StateNames.States.WelcomeState, stateMachine));
        stateMachine.AddState(new SettingsState(StateNames.States.SettingsState, stateMachine));
        stateMachine.AddState(new CharacterChoiceState(StateNames.States.CharacterChoiceState, stateMachine));
        stateMachine.AddState(new StartScenarioState(StateNames.States.StartScenarioState, stateMachine));
        stateMachine.AddState(new ChooseCountryState(StateNames.States.ChooseCountryState, stateMachine));
        stateMachine.AddState(new CountryInfoState(StateNames.States.CountryInfoState, stateMachine));
        stateMachine.AddState(new ResultState(StateNames.States.ResultState, stateMachine));
        stateMachine.AddState(new FreeRoamState(StateNames.States.FreeRoamState, stateMachine));
    }

    protected override void Start()
    {
        // The data updater raises this once, when the data file with the texts has been read.
        if (dataUpdate.Exists()) dataUpdate!.OnLocaUpdated += StartExperience;
    }

    /// <summary>Called once the data file with the texts has been read: the experience begins.</summary>
    public void StartExperience() => stateMachine.SetActiveState(StateNames.States.WelcomeState);

    protected override void Update()
    {
        var platform = platformController;
        if (platform.Exists())
        {
            // An exit request wins: no state sees this tick's back button.
            if (platform!.ShouldExitApplication)
            {
                Application.Quit();
                return;
            }
            // Second: after a recentre the player turns so that the screens stand ahead again.
            if (platform.Recentered) RecenterTowards(ScreenController.Instance.TargetRotation);
        }
        stateMachine.Update();
    }

    /// <summary>
    /// Turns the player about the vertical axis so that the screens, which face
    /// <paramref name="screensRotation"/>, stand straight ahead of the user again: the player's
    /// local rotation becomes a pure yaw by the screens' yaw minus the head camera's local yaw.
    /// </summary>
    public void RecenterTowards(Quaternion screensRotation)
    {
        var platform = platformController;
        if (platform.IsNone()) return;
        var player = platform!.Player;
        var camera = platform.MainCamera;
        if (player.IsNone() || camera.IsNone()) return;
        var yaw = Rotation.EulerAngles(screensRotation).Y - Rotation.EulerAngles(camera!.Transform.LocalRotation).Y;
        player!.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
    }
}
