/*
 * Test doubles for the input platform and for the states of a state machine.
 * ScriptedPlatform.Create builds the player, head camera and controller together; a test then sets
 * the public fields, and the overridden members return those values whenever they are read.
 * RecorderState writes to a list handed in from outside, so several states given the same list
 * produce one call order across their transitions.
 */
using System.Numerics;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.Flow;

/// <summary>A connected hand controller whose back button and recentring the test sets.</summary>
internal sealed class ScriptedController : BaseControllerInputWrapper
{
    /// <summary>
    /// Stays set until the test clears it; reading the button does not reset it.
    /// </summary>
    public bool BackDown;
    public bool RecenterRequested;

    public override string ControllerName => "scripted";
    public override bool ControllerAvailable => true;
    public override ControllerConnectionState ConnectionState => ControllerConnectionState.Connected;
    public override bool SupportsBatteryStatus => false;
    public override bool Charging => false;
    public override float BatteryLevel => 1f;
    public override Quaternion Orientation => Quaternion.Identity;
    public override Vector3 Gyro => Vector3.Zero;
    public override Vector3 Accel => Vector3.Zero;
    public override bool IsTouchingTouchpad => false;
    public override Vector2 TouchpadTouchPos => Vector2.Zero;
    public override Vector2 TouchpadTouchPosFromCenter => Vector2.Zero;
    public override bool TouchpadTouchStarted => false;
    public override bool TouchpadTouchEnded => false;
    public override bool Recentered => RecenterRequested;

    /// <summary>
    /// Answers true only for the back button in the Down state. Another button, or another state of
    /// the back button, gives false even while BackDown is set.
    /// </summary>
    public override bool GetButtonState(int buttonId, ControllerButtonState state) =>
        buttonId == BackButtonId && state == ControllerButtonState.Down && BackDown;
}

/// <summary>A platform with a scripted controller and a scripted exit request.</summary>
internal sealed class ScriptedPlatform : BasePlatformController
{
    /// <summary>
    /// Filled by Create. A platform added with AddComponent alone has no controller here until the
    /// test assigns one.
    /// </summary>
    public ScriptedController Controller = null!;
    public bool Exit;

    public override BaseControllerInputWrapper? GetControllerInput => Controller;
    public override bool ShouldExitApplication => Exit;

    /// <summary>A player rig with a head camera and a connected controller.</summary>
    public static ScriptedPlatform Create()
    {
        var player = new SceneNode("Player");
        // The head is created under the player's transform, so it moves with the player; the
        // controller below gets a node without that parent.
        var head = new SceneNode("Head", player.Transform);
        var platform = player.AddComponent<ScriptedPlatform>();
        platform.Controller = new SceneNode("Controller").AddComponent<ScriptedController>();
        platform.PlayerObject = player;
        platform.MainCameraObject = head.AddComponent<Camera>();
        return platform;
    }
}

/// <summary>A state that writes each of its hooks to a shared list and can act inside them.</summary>
internal sealed class RecorderState(StateNames.States name, BaseStateMachine machine, List<string> calls) : BaseState(name, machine)
{
    /// <summary>
    /// Runs after the entry has been added. If it switches the machine to another state, the calls
    /// this causes are listed after this state's Begin.
    /// </summary>
    public Action? OnBegin;
    public Action? OnUpdate;

    public override void Begin()
    {
        calls.Add(Name + ".Begin");
        OnBegin?.Invoke();
    }

    public override void Update()
    {
        calls.Add(Name + ".Update");
        OnUpdate?.Invoke();
    }

    public override void End() => calls.Add(Name + ".End");
    public override void GoBack() => calls.Add(Name + ".GoBack");
    public override void Destroy() => calls.Add(Name + ".Destroy");
}
