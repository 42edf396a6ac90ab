/*
 * Reads the controller along two separate paths. Each Update has BuildText poll the input wrapper
 * and refill one reused StringBuilder through the small append helpers, and the result goes to the
 * label only when it differs from what the label already shows. The wrapper's notifications,
 * subscribed in Start and dropped in OnDestroy, go to the log alone and never alter the text. A
 * flag pairs those two calls, so a component that never started removes nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// A text panel of the input test scene that shows every value of the controller input wrapper,
/// rebuilt each frame, and logs the wrapper's connection and button notifications.
/// </summary>
public class VRInputControllerTest : Component
{
    // Authored.
    public Label? uiText;

    /// <summary>
    /// Kept between frames so its buffer is reused; 2048 is only the starting capacity, and the
    /// builder grows if a text is longer.
    /// </summary>
    private readonly StringBuilder _data = new(2048);
    /// <summary>
    /// True from Start until OnDestroy. The handlers are static, so the delegates of two panels
    /// compare equal and one panel's removal could take off the other's subscription; this flag
    /// limits each panel to removing what it added.
    /// </summary>
    private bool listening;

    /// <summary>The text as last built.</summary>
    public string Text => _data.ToString();

    protected override void Start()
    {
        // The events belong to the wrapper type, not to this node, so a subscription outlives the
        // node until it is removed. Two started panels log each change twice.
        BaseControllerInputWrapper.ConnectionStateChanged += OnConnectionStateChanged;
        BaseControllerInputWrapper.ButtonStateUpdated += OnButtonStateUpdated;
        listening = true;
    }

    protected override void OnDestroy()
    {
        // A view that is gone must not keep logging (and a reloaded scene would log twice).
        if (!listening) return;
        // Must name the same methods as Start does, since removal works by delegate equality and a
        // mismatch is silently ignored.
        BaseControllerInputWrapper.ConnectionStateChanged -= OnConnectionStateChanged;
        BaseControllerInputWrapper.ButtonStateUpdated -= OnButtonStateUpdated;
        listening = false;
    }

    protected override void Update()
    {
        // Runs even without a label, so Text stays current, and must come before the comparison
        // below.
        BuildText();
        // Only a changed text reaches the label, so that a still controller costs no new string.
        if (uiText.Exists() && !_data.Equals(uiText!.Text.AsSpan())) uiText.Text = _data.ToString();
    }

    /// <summary>Fills the text builder with the wrapper's current values.</summary>
    public void BuildText()
    {
        var sb = _data;
        // Without this each frame's lines would pile up behind the last frame's.
        sb.Clear();
        sb.Append("Controller available = ").Append(BaseControllerInputWrapper.IsControllerAvailable() ? "YES" : "NO").Append('\n');
        // A state outside the named ones leaves this field empty.
        sb.Append("Controller state = ").Append(StateName(BaseControllerInputWrapper.GetConnectionState())).Append('\n');
        sb.Append("battery status = ").Append(BaseControllerInputWrapper.GetSupportsBatteryStatus()).Append('\n');
        sb.Append("charging state = ").Append(BaseControllerInputWrapper.IsCharging()).Append('\n');
        sb.Append("battery level = ");
        AppendNumber(sb, BaseControllerInputWrapper.GetBatteryLevel());
        sb.Append('\n');
        sb.Append("Orientation = ");
        AppendRotation(sb, BaseControllerInputWrapper.GetOrientation());
        sb.Append('\n');
        sb.Append("Acceleration = ");
        AppendVector(sb, BaseControllerInputWrapper.GetAccel());
        sb.Append('\n');
        sb.Append("Gyroscope = ");
        AppendVector(sb, BaseControllerInputWrapper.GetGyro());
        sb.Append('\n');
        sb.Append("Touchpad touching = ").Append(BaseControllerInputWrapper.IsTouching()).Append('\n');
        sb.Append("Touchpad pos = ");
        AppendVector(sb, BaseControllerInputWrapper.GetTouchPos());
        sb.Append('\n');
        sb.Append("Touchpad pos centered = ");
        AppendVector(sb, BaseControllerInputWrapper.GetTouchPosCentered());
        sb.Append('\n');
        sb.Append("Touchpad down = ").Append(BaseControllerInputWrapper.GetTouchDown()).Append('\n');
        sb.Append("Touchpad up = ").Append(BaseControllerInputWrapper.GetTouchUp()).Append('\n');
        sb.Append("Click button state = ").Append(ButtonText(BaseControllerInputWrapper.ClickButtonId, withUp: true)).Append('\n');
        sb.Append("App button state = ").Append(ButtonText(DaydreamControllerInputWrapper.AppButtonId, withUp: true)).Append('\n');
        // The Up state is not asked for here, so this line never reads UP.
        sb.Append("Home button state = ").Append(ButtonText(DaydreamControllerInputWrapper.HomeButtonId, withUp: false)).Append('\n');
    }

    private static void OnConnectionStateChanged(ControllerConnectionState state, ControllerConnectionState oldState) =>
        Log.Note("State change detected!");

    private static void OnButtonStateUpdated(int buttonId, ControllerButtonState state) =>
        Log.Note("Button " + buttonId + " state changed to " + state);

    /// <summary>
    /// Tests the states in a fixed order and the first match wins: a button reported both Down and
    /// Pressed shows DOWN, and Pressed alone shows CLICKED.
    /// </summary>
    private static string ButtonText(int buttonId, bool withUp)
    {
        if (BaseControllerInputWrapper.IsButtonAtState(buttonId, ControllerButtonState.Down)) return "DOWN";
        if (withUp && BaseControllerInputWrapper.IsButtonAtState(buttonId, ControllerButtonState.Up)) return "UP";
        if (BaseControllerInputWrapper.IsButtonAtState(buttonId, ControllerButtonState.Pressed)) return "CLICKED";
        // A blank field reads as a broken line; a button at rest says so.
        return "RELEASED";
    }

    // Names without boxing the enumeration every frame.
    private static string StateName(ControllerConnectionState state) => state switch
    {
        ControllerConnectionState.Error => nameof(ControllerConnectionState.Error),
        ControllerConnectionState.Disconnected => nameof(ControllerConnectionState.Disconnected),
        ControllerConnectionState.Scanning => nameof(ControllerConnectionState.Scanning),
        ControllerConnectionState.Connecting => nameof(ControllerConnectionState.Connecting),
        ControllerConnectionState.Connected => nameof(ControllerConnectionState.Connected),
        _ => "",
    };

    /// <summary>
    /// Rounds to at most two decimals with a point in every culture: 1.236 gives 1.24, 0.5 gives
    /// 0.5 and 2 gives 2.
    /// </summary>
    private static void AppendNumber(StringBuilder sb, float value)
    {
        // Formatted into the stack, so that a frame's text costs no garbage; + 0 turns −0 into 0.
        Span<char> digits = stackalloc char[32];
        // TryFormat fails when the digits outgrow the 32 characters, as for 1e35 with its 36
        // digits, and a question mark then stands in.
        if ((value + 0f).TryFormat(digits, out var written, "0.##", CultureInfo.InvariantCulture)) sb.Append(digits[..written]);
        else sb.Append('?');
    }

    private static void AppendVector(StringBuilder sb, Vector2 v)
    {
        sb.Append('(');
        AppendNumber(sb, v.X);
        sb.Append(", ");
        AppendNumber(sb, v.Y);
        sb.Append(')');
    }

    private static void AppendVector(StringBuilder sb, Vector3 v)
    {
        sb.Append('(');
        AppendNumber(sb, v.X);
        sb.Append(", ");
        AppendNumber(sb, v.Y);
        sb.Append(", ");
        AppendNumber(sb, v.Z);
        sb.Append(')');
    }

    /// <summary>
    /// Writes the raw quaternion components in the order x, y, z, w, not angles in degrees; no
    /// rotation reads (0, 0, 0, 1).
    /// </summary>
    private static void AppendRotation(StringBuilder sb, Quaternion q)
    {
        sb.Append('(');
        AppendNumber(sb, q.X);
        sb.Append(", ");
        AppendNumber(sb, q.Y);
        sb.Append(", ");
        AppendNumber(sb, q.Z);
        sb.Append(", ");
        AppendNumber(sb, q.W);
        sb.Append(')');
    }
}
