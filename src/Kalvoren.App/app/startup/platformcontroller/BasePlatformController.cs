using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.PlatformController;

/// <summary>
/// Tells the rest of the application what the headset platform offers and what the user did with
/// it this frame (back button, recentring, exit request), and decides which pointer is shown:
/// the controller's laser, the fuse reticle or the plain gaze reticle.
/// </summary>
public abstract class BasePlatformController : Component
{
    // Authored in the setup scene.
    public SceneNode? PlayerObject;
    public Camera? MainCameraObject;
    public SceneNode? GazePointer;
    public SceneNode? FuseGazePointer;
    public bool AllowFuseButton;
    public SceneNode[]? ControllerVisualizations;

    /// <summary>Controller availability as last seen.</summary>
    protected bool hasController;

    /// <summary>Whether pointer and controller visuals may be shown at all; off until the experience asks for them.</summary>
    public bool ShowControllerVisualizations { get; set; }

    public abstract BaseControllerInputWrapper? GetControllerInput { get; }

    public virtual bool ShouldExitApplication => false;

    public virtual bool Recentered =>
        hasController ? GetControllerInput.OrNone()?.Recentered ?? false : Input.GetKeyDown(KeyCode.R);

    public bool HasController => GetControllerInput.OrNone() is { ControllerAvailable: true };
    public bool HasGazePointer => GazePointer.Exists();
    public bool HasFusePointer => FuseGazePointer.Exists();
    public SceneNode? Player => PlayerObject;
    public Camera? MainCamera => MainCameraObject;

    /// <summary>
    /// The Escape (system back) key, unless it closed an open drop-down list; with a controller
    /// its app button as well.
    /// </summary>
    public bool BackButtonClicked =>
        (HasController && GetControllerInput!.GetButtonState(BaseControllerInputWrapper.BackButtonId, ControllerButtonState.Down))
        || (Input.GetKeyDown(KeyCode.Escape) && MultiVRPointerInputModule.FindKeyboardFocus() is not { TookEscapeThisFrame: true });

    public void SetControllerVisualizationVisibility(bool isVisible)
    {
        ShowControllerVisualizations = isVisible;
        UpdateControllerVisualization();
    }

    protected override void Start()
    {
        UpdateControllerVisualization();
        hasController = HasController;
    }

    /// <summary>The authoring tool's reset: clears the authored rig references.</summary>
    public virtual void Reset()
    {
        PlayerObject = null;
        MainCameraObject = null;
        GazePointer = null;
        FuseGazePointer = null;
        AllowFuseButton = false;
    }

    protected override void Update()
    {
        var now = HasController;
        if (now == hasController) return;
        Log.Note("Controller availability changed to " + now);
        UpdateControllerVisualization();
        hasController = now;
    }

    public virtual void UpdateControllerVisualization()
    {
        var controller = HasController;
        if (controller)
        {
            Log.Note("Using controller");
            FuseGazePointer.OrNone()?.SetActive(false);
            GazePointer.OrNone()?.SetActive(false);
        }
        else if (HasFusePointer && AllowFuseButton)
        {
            Log.Note("Using fuse pointer");
            FuseGazePointer!.SetActive(ShowControllerVisualizations);
            GazePointer.OrNone()?.SetActive(false);
        }
        else
        {
            Log.Note("Using gaze pointer");
            FuseGazePointer.OrNone()?.SetActive(false);
            GazePointer.OrNone()?.SetActive(ShowControllerVisualizations);
        }

        if (ControllerVisualizations == null) return;
        foreach (var visual in ControllerVisualizations)
            visual.OrNone()?.SetActive(controller && ShowControllerVisualizations);
    }
}
