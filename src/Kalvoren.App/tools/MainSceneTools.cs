using System.Numerics;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;
using Tavrik.Utils;

namespace Kalvoren.App.Tools;

/// <summary>
/// The main scene's development aids: the screenshot helper, made from its generated template
/// (a wrapper that unfolds itself when it wakes), framing the welcome screen from the player's
/// standing point, with the rig's reticles and a head emulator of its own for the screenshot view.
/// </summary>
public static class MainSceneTools
{
    public const string ToolsName = "Tools";
    public const string HelperName = "ScreenshotHelper";
    public const string ViewName = "ScreenshotView";
    public const string TemplateFolder = "templates/tools";

    /// <summary>Straight ahead and a little down, at the middle of the welcome screen (0.2 m below the eyes, 2 m ahead).</summary>
    public static readonly Vector3 CenterRotation = new(5.7f, 0f, 0f);

    /// <summary>Narrower than the headset's view: the welcome screen fills most of the picture.</summary>
    public const float ScreenshotFieldOfView = 50f;

    /// <summary>The generated template of the screenshot helper.</summary>
    public static Prefab ScreenshotHelperTemplate(BasePlatformController? platform) =>
        new(HelperName + " (generated)", parent =>
        {
            var wrapper = new SceneNode(HelperName + " (generated)", parent);
            wrapper.AddComponent<SimpleTemplateGeneratorUnfolder>();

            var node = new SceneNode(HelperName, wrapper.Transform);
            var helper = node.AddComponent<ScreenshotHelper>();
            helper.Camera = platform.OrNone()?.MainCamera.OrNone() ?? Camera.Main;
            helper.CameraCenterRotation = CenterRotation;
            helper.FieldOfView = ScreenshotFieldOfView;
            helper.Reticles = Reticles(platform);

            // The head's tracking while the mode lasts; switched off otherwise.
            var view = new SceneNode(ViewName, node.Transform);
            var emulator = view.AddComponent<MultiVRHeadPoseEditorEmulator>();
            emulator.Enabled = false;
            helper.HeadTrackingEditorEmulator = emulator;
            return wrapper;
        });

    /// <summary>Builds the tools under <paramref name="parent"/>; run inside the scene build.</summary>
    public static ScreenshotHelper? Build(Transform parent)
    {
        var tools = new SceneNode(ToolsName, parent);
        // The helper's template is generated from this node's children while authoring.
        var generator = tools.AddComponent<SimpleTemplateGenerator>();
        generator.Folder = TemplateFolder;
        // Bound and persistent before the main scene loads, with the rig whose reticles hide.
        var platform = SceneNode.FindObjectOfType<BasePlatformController>();
        // The copy's unfolder puts the helper in the wrapper's place when the scene wakes.
        ScreenshotHelperTemplate(platform).Instantiate(tools.Transform);
        return tools.GetComponentInChildren<ScreenshotHelper>(includeInactive: true);
    }

    private static SceneNode[] Reticles(BasePlatformController? platform)
    {
        if (platform.IsNone()) return [];
        var nodes = new List<SceneNode>();
        if (platform!.GazePointer.Exists()) nodes.Add(platform.GazePointer!);
        if (platform.FuseGazePointer.Exists()) nodes.Add(platform.FuseGazePointer!);
        foreach (var visual in platform.ControllerVisualizations ?? [])
            if (visual.Exists()) nodes.Add(visual);
        return nodes.ToArray();
    }
}
