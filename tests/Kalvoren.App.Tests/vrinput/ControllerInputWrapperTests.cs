/*
 * Exercises the static queries and events of BaseControllerInputWrapper through a stub component.
 * Adding a wrapper to a node registers it during the call, so these tests read the statics
 * straight away and never step the host. With no wrapper registered the queries answer fixed
 * defaults, and with one they pass on its values. The registration belongs to the first wrapper
 * until that one is destroyed. Because it is static, each test works inside a HeadlessHost of its
 * own, created before the first query.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class ControllerInputWrapperTests
{
    [Fact]
    public void Without_a_wrapper_the_queries_answer_safe_defaults()
    {
        using var host = new HeadlessHost();
        Assert.Equal("", BaseControllerInputWrapper.GetControllerName());
        Assert.False(BaseControllerInputWrapper.IsControllerAvailable());
        // A missing wrapper reads as Error, which callers can tell from the Disconnected that a
        // registered wrapper without a device reports.
        Assert.Equal(ControllerConnectionState.Error, BaseControllerInputWrapper.GetConnectionState());
        Assert.False(BaseControllerInputWrapper.GetSupportsBatteryStatus());
        Assert.Equal(Quaternion.Identity, BaseControllerInputWrapper.GetOrientation());
        Assert.Equal(Vector3.Zero, BaseControllerInputWrapper.GetGyro());
        Assert.Equal(Vector3.Zero, BaseControllerInputWrapper.GetAccel());
        Assert.False(BaseControllerInputWrapper.IsTouching());
        Assert.False(BaseControllerInputWrapper.GetTouchDown());
        Assert.False(BaseControllerInputWrapper.GetTouchUp());
        // The fallback is the middle of the pad. It matches the zero of the centred query below,
        // since 0.5 × 2 − 1 = 0.
        Assert.Equal(new Vector2(0.5f, 0.5f), BaseControllerInputWrapper.GetTouchPos());
        Assert.Equal(Vector2.Zero, BaseControllerInputWrapper.GetTouchPosCentered());
        Assert.False(BaseControllerInputWrapper.IsCharging());
        // The value lies outside the 0 to 1 charge scale, so a missing wrapper cannot pass for an
        // empty battery, which is 0.
        Assert.Equal(-1f, BaseControllerInputWrapper.GetBatteryLevel());
        Assert.False(BaseControllerInputWrapper.IsButtonAtState(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Down));
    }

    [Fact]
    public void The_queries_forward_to_the_registered_wrapper()
    {
        using var host = new HeadlessHost();
        var stub = new SceneNode("w").AddComponent<StubControllerWrapper>();
        // Only this pair of id and state is present. The last two assertions ask for 501 as
        // Pressed and as Down, so a query that matched the id alone would fail.
        stub.Buttons.Add((501, ControllerButtonState.Pressed));

        Assert.Same(stub, BaseControllerInputWrapper.Registered);
        Assert.Equal("stub", BaseControllerInputWrapper.GetControllerName());
        Assert.True(BaseControllerInputWrapper.IsControllerAvailable());
        Assert.Equal(ControllerConnectionState.Connected, BaseControllerInputWrapper.GetConnectionState());
        Assert.True(BaseControllerInputWrapper.GetSupportsBatteryStatus());
        Assert.Equal(stub.Orientation, BaseControllerInputWrapper.GetOrientation());
        Assert.Equal(Vector3.One, BaseControllerInputWrapper.GetGyro());
        Assert.Equal(Vector3.UnitY, BaseControllerInputWrapper.GetAccel());
        Assert.True(BaseControllerInputWrapper.IsTouching());
        Assert.True(BaseControllerInputWrapper.GetTouchDown());
        Assert.True(BaseControllerInputWrapper.GetTouchUp());
        Assert.Equal(new Vector2(0.25f, 0.75f), BaseControllerInputWrapper.GetTouchPos());
        // The same point as the raw position above, on a scale from −1 to 1: 0.25 × 2 − 1 = −0.5
        // and 0.75 × 2 − 1 = 0.5.
        Assert.Equal(new Vector2(-0.5f, 0.5f), BaseControllerInputWrapper.GetTouchPosCentered());
        Assert.True(BaseControllerInputWrapper.IsCharging());
        Assert.Equal(0.5f, BaseControllerInputWrapper.GetBatteryLevel());
        Assert.True(BaseControllerInputWrapper.IsButtonAtState(501, ControllerButtonState.Pressed));
        Assert.False(BaseControllerInputWrapper.IsButtonAtState(501, ControllerButtonState.Down));
    }

    [Fact]
    public void A_second_wrapper_is_refused_and_disabled_and_its_end_leaves_the_first_registered()
    {
        using var host = new HeadlessHost();
        var first = new SceneNode("first").AddComponent<StubControllerWrapper>();
        var second = new SceneNode("second").AddComponent<StubControllerWrapper>();

        // Assert.Single also fails on a second message, so the refusal has to be logged exactly
        // once.
        Assert.Equal(
            "More than one ControllerInputWrapper instance was found in your scene. Ensure that there is only one ControllerInputWrapper.",
            Assert.Single(host.Errors));
        Assert.False(second.Enabled);
        Assert.Same(first, BaseControllerInputWrapper.Registered);

        // The refused wrapper goes first: its teardown may clear the registration only if it holds
        // it, otherwise the working controller would vanish from the queries.
        EngineObject.DestroyImmediate(second.Node);
        Assert.Same(first, BaseControllerInputWrapper.Registered);
        EngineObject.DestroyImmediate(first.Node);
        Assert.Null(BaseControllerInputWrapper.Registered);
        Assert.False(BaseControllerInputWrapper.IsControllerAvailable());

        // Once the holder is gone the place is free again, so a later wrapper registers normally
        // instead of being refused as a duplicate.
        var third = new SceneNode("third").AddComponent<StubControllerWrapper>();
        Assert.Same(third, BaseControllerInputWrapper.Registered);
    }

    [Fact]
    public void Listeners_are_called_in_the_order_they_were_added_and_can_be_taken_away()
    {
        using var host = new HeadlessHost();
        var stub = new SceneNode("w").AddComponent<StubControllerWrapper>();
        // Raising without listeners must not throw. The list is created afterwards, so this change
        // cannot show up in it.
        stub.Raise(ControllerConnectionState.Connected, ControllerConnectionState.Connecting); // nobody listens
        var seen = new List<string>();
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same text would not match and would leave the listener attached.
        BaseControllerInputWrapper.OnStateChangedEvent first = (s, old) => seen.Add($"1:{s}<{old}");
        BaseControllerInputWrapper.ConnectionStateChanged += first;
        BaseControllerInputWrapper.ConnectionStateChanged += (s, old) => seen.Add($"2:{s}<{old}");
        BaseControllerInputWrapper.ButtonStateUpdated += (b, s) => seen.Add($"{b}:{s}");

        stub.Raise(ControllerConnectionState.Disconnected, ControllerConnectionState.Connected);
        stub.Raise(502, ControllerButtonState.Up);
        BaseControllerInputWrapper.ConnectionStateChanged -= first;
        stub.Raise(ControllerConnectionState.Scanning, ControllerConnectionState.Disconnected);

        // The first change appears twice, in the order of subscription, and the last one only from
        // listener 2, since listener 1 was removed before it.
        Assert.Equal(new[] { "1:Disconnected<Connected", "2:Disconnected<Connected", "502:Up", "2:Scanning<Disconnected" }, seen);
    }
}
