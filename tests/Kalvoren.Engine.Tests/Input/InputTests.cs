/*
 * Checks the static Input queries against a scripted device installed in the host's world. A test
 * changes the device, calls host.Step() to have it polled, and then reads Input, whose key edges
 * and movement describe the latest frame only. Other tests take the device away or install one
 * that throws, and expect idle readings. Input is static, so the class shares the collection that
 * keeps such tests from running in parallel.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Input;

using Input = Kalvoren.Engine.Input;

[Collection("static")]
public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly HeadlessInput keys;

    /// <summary>
    /// The host comes from a field initialiser, which runs before this constructor, so its world
    /// exists when the device is installed.
    /// </summary>
    public InputTests() => keys = HeadlessInput.InstallIn(host.World);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The letters come in the fixed order H, D, U, so one string comparison covers all three
    /// queries for a frame.
    /// </summary>
    private static string State(Func<KeyCode, bool> held, Func<KeyCode, bool> down, Func<KeyCode, bool> up, KeyCode key) =>
        (held(key) ? "H" : "") + (down(key) ? "D" : "") + (up(key) ? "U" : "");

    // Script: one action before each step (P press, R release, T tap, - nothing); after each step
    // the key reads H (held), D (went down this frame), U (went up this frame).
    [Theory]
    [InlineData("P - R -", "HD H U _")]
    [InlineData("T - -", "HD U _")]
    [InlineData("P T R", "HD H U")]
    [InlineData("T T -", "HD H U")] // a tap in each of two frames holds through both
    [InlineData("- P R P", "_ HD U HD")]
    public void Key_edges_follow_successive_polls(string script, string expected)
    {
        // Both strings have one entry per frame. In "T - -" the tap reads HD in its own frame
        // although the key is already let go, U in the next and nothing after that. In "P T R" the
        // tap meets a key already held and causes no new D.
        var actions = script.Split(' ');
        var wanted = expected.Split(' ');
        var seen = new List<string>();
        foreach (var action in actions)
        {
            switch (action)
            {
                case "P": keys.Press(KeyCode.Escape); break;
                case "R": keys.Release(KeyCode.Escape); break;
                case "T": keys.Tap(KeyCode.Escape); break;
            }
            host.Step();
            var s = State(Input.GetKey, Input.GetKeyDown, Input.GetKeyUp, KeyCode.Escape);
            // An idle frame would give an empty string, so it is written as "_" to match the
            // expected script.
            seen.Add(s.Length == 0 ? "_" : s);
        }
        Assert.Equal(wanted, seen);
    }

    [Fact]
    public void Mouse_buttons_are_the_mouse_keys()
    {
        keys.ClickMouseButton(0);
        keys.PressMouseButton(1);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && Input.GetKeyDown(KeyCode.Mouse0));
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetKey(KeyCode.Mouse1));
        Assert.False(Input.GetMouseButton(2));
        host.Step();
        // A click lasts for one poll and so goes up in the second step, while the pressed button
        // stays held without a new down edge.
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1));
        // Button numbers outside the known ones read as not held instead of throwing.
        Assert.False(Input.GetMouseButton(-1) || Input.GetMouseButton(5));
    }

    [Fact]
    public void Components_see_this_frames_edges_in_update()
    {
        var probe = new SceneNode("probe").AddComponent<KeyProbe>();
        host.Step();
        keys.Tap(KeyCode.R);
        host.Step();
        host.Step();
        // One entry per Update. The tap is already visible in the step that follows it, so the
        // device is polled before components update.
        Assert.Equal(new[] { false, true, false }, probe.DownPerUpdate);
    }

    private sealed class KeyProbe : Component
    {
        public readonly List<bool> DownPerUpdate = new();
        protected internal override void Update() => DownPerUpdate.Add(Input.GetKeyDown(KeyCode.R));
    }

    [Fact]
    public void Mouse_axes_are_this_frames_movement_times_a_tenth()
    {
        keys.MoveMouse(30, -20);
        keys.MoveMouse(10, 0); // movements before one poll add up
        host.Step();
        // The two moves add up to (40, -20), and a tenth of that is 4 and -2. The position started
        // at zero, so it equals the movement.
        Assert.Equal(4f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(new Vector2(40, -20), Input.MouseDelta);
        Assert.Equal(new Vector2(40, -20), Input.MousePosition);
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(new Vector2(40, -20), Input.MousePosition);

        keys.SetMousePosition(new Vector2(100, 50));
        host.Step();
        // Setting a position also counts as movement, measured from the last one: 100 - 40 = 60
        // and 50 - (-20) = 70.
        Assert.Equal(new Vector2(60, 70), Input.MouseDelta);
        Assert.Equal(new Vector2(100, 50), Input.MousePosition);
    }

    [Fact]
    public void Scroll_lasts_one_frame()
    {
        keys.Scroll(2);
        host.Step();
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 5);
        host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void An_unknown_axis_is_a_programming_error()
    {
        var e = Assert.Throws<ArgumentException>(() => Input.GetAxis("Horizontal"));
        Assert.Contains("Horizontal", e.Message);
    }

    [Fact]
    public void Any_key_covers_keys_and_buttons()
    {
        host.Step();
        Assert.False(Input.AnyKey || Input.AnyKeyDown);
        keys.PressMouseButton(2);
        host.Step();
        Assert.True(Input.AnyKey && Input.AnyKeyDown);
        host.Step();
        Assert.True(Input.AnyKey && !Input.AnyKeyDown);
    }

    [Fact]
    public void Without_a_backend_nothing_is_pressed()
    {
        keys.Press(KeyCode.Space);
        host.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        InputSystem.Install(host.World, null);
        // The key was held at the last poll and reads as released at this one, so the up edge
        // appears once and is gone a step later.
        host.Step();
        // Removing the device releases everything, which is an edge like any other.
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        host.Step();
        Assert.False(Input.GetKey(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space) || Input.AnyKey);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.False(Input.Gyro.Enabled);
    }

    [Fact]
    public void Gyro_reads_only_when_enabled_on_a_device_that_has_one()
    {
        var attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        keys.GyroAttitude = attitude;
        host.Step();
        Assert.False(Input.Gyro.Enabled);
        Assert.Equal(Quaternion.Identity, Input.Gyro.Attitude);

        Input.Gyro.Enabled = true;
        // Enabling takes effect at once, without another step.
        Assert.Equal(attitude, Input.Gyro.Attitude);

        keys.GyroSupported = false;
        host.Step();
        // Enabled was set to true above, but it reads false once the device no longer has a gyro.
        Assert.False(Input.Gyro.Enabled);
        Assert.Equal(Quaternion.Identity, Input.Gyro.Attitude);
    }

    [Fact]
    public void A_failing_backend_reads_as_idle_and_is_reported_once()
    {
        InputSystem.Install(host.World, new ThrowingBackend());
        // Three frames fail in the same way, yet a single error is expected, so the log is not
        // filled frame after frame.
        host.Step(3);
        Assert.False(Input.AnyKey);
        Assert.Single(host.Errors, e => e.Contains("Input backend failed") && e.Contains("device gone"));
    }

    private sealed class ThrowingBackend : IInputBackend
    {
        public void Poll() { }
        /// <summary>
        /// Only this member throws. Poll succeeds, so the failure comes up while the keys are being
        /// read.
        /// </summary>
        public bool IsKeyHeld(KeyCode key) => throw new InvalidOperationException("device gone");
        public bool IsMouseButtonHeld(int button) => false;
        public Vector2 MousePosition => default;
        public Vector2 MouseDelta => default;
        public Vector2 ScrollDelta => default;
        public bool GyroSupported => false;
        public Quaternion GyroAttitude => Quaternion.Identity;
    }
}
