/*
 * Checks the hologram that MainSceneHologram builds: its countries, its fades, its shape and flag
 * switches, its flags' facing and its hint ring. Each test builds the parts under a headless host
 * and drives them through the HologramController or the start event. Timed behaviour is checked on
 * both sides of its due moment, with the durations read from the code under test, so changing a
 * duration there does not break these tests.
 */
using System.Numerics;
using Kalvoren.App.Common;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.App.Tests.Map.Hologram;

public class HologramControllerTests
{
    /// <summary>
    /// In the result, Controller is the AppController, while Parts.Controller is the hologram's own
    /// controller. The anchor's node is made here because the build needs its transform; no screens
    /// are passed.
    /// </summary>
    private static (MainSceneHologram.Parts Parts, AppController Controller) Build()
    {
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        var anchor = new SceneNode("PlayerAnchor");
        var parts = MainSceneHologram.Build(null, anchor.Transform, controller, screens: null);
        return (parts, controller);
    }

    private static SceneNode Body(HologramController h) => h.Transform.Find("Body")!.Node;

    [Fact]
    public void The_main_scene_hologram_has_the_32_countries_each_with_shape_column_root_and_flag_and_is_the_holo_map()
    {
        using var host = new HeadlessHost();
        var (parts, controller) = Build();
        var hologram = parts.Controller;

        Assert.Same(hologram, controller.HoloMap);
        // Compares the whole sequence, so a missing, doubled or misplaced country fails. The
        // hologram must list its countries in the enum's value order.
        Assert.Equal(Enum.GetValues<Country.CountryNames>(), hologram.Countries.Select(c => c.countryName));
        Assert.All(hologram.Countries, c =>
        {
            Assert.NotNull(c.Node.GetComponent<MeshRenderer>());
            Assert.NotNull(c.widgetRoot);
            Assert.NotNull(c.Flag);
        });
        Assert.Empty(host.Warnings);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Fading_sets_show_on_both_animators_and_the_animations_ends_run_the_stored_callbacks()
    {
        using var host = new HeadlessHost();
        var hologram = Build().Parts.Controller;
        var done = new List<string>();
        host.Step();
        Assert.True(Body(hologram).ActiveSelf);

        hologram.FadeOut(() => done.Add("out"));
        // The flag must change within the call itself; only the callback and the hiding of the
        // body wait for the animation.
        Assert.False(hologram.anim!.GetBool("Show"));
        Assert.False(hologram.circleAnim!.GetBool("Show"));
        host.StepSecondsFor(MainSceneHologram.HideSeconds - 0.1f);
        Assert.Empty(done);
        // Together with the step above this comes to HideSeconds + 0.1, just past the end of the
        // animation.
        host.StepSecondsFor(0.2f);
        Assert.Equal(["out"], done);
        Assert.False(Body(hologram).ActiveSelf);

        hologram.FadeIn(() => done.Add("in"));
        Assert.True(hologram.anim.GetBool("Show") && hologram.circleAnim.GetBool("Show"));
        // The body does not have to be back on when FadeIn returns; the animation gets two steps
        // to switch it on.
        host.Step(2);
        Assert.True(Body(hologram).ActiveSelf);
        host.StepSecondsFor(MainSceneHologram.ShowSeconds);
        // The list still holds a single "out", so the callback stored for the first fade did not
        // run again at the end of this one.
        Assert.Equal(["out", "in"], done);
        Assert.Equal(Vector3.Zero, Body(hologram).Transform.LocalPosition);

        // Without a callback a fade's end does nothing more.
        hologram.FadeOut(null);
        host.StepSecondsFor(MainSceneHologram.HideSeconds + 0.1f);
        Assert.Equal(["out", "in"], done);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Shape_and_flag_switches_and_colours_reach_the_first_country_of_that_name()
    {
        using var host = new HeadlessHost();
        var hologram = Build().Parts.Controller;
        host.Step();
        var malta = hologram.Find(Country.CountryNames.Malta)!;

        hologram.SetShapeActive(Country.CountryNames.Malta, false);
        hologram.SetFlagActive(Country.CountryNames.Malta, false);
        Assert.False(malta.Node.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(malta.Flag!.Node.ActiveSelf);
        hologram.SetShapeActive(Country.CountryNames.Malta, true);
        hologram.SetFlagActive(Country.CountryNames.Malta, true);
        Assert.True(malta.Node.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(malta.Flag!.Node.ActiveSelf);

        var colour = Color.FromBytes(0x3A, 0x6E, 0xA5);
        hologram.GetCountryShape(Country.CountryNames.Malta)!.SetColor(colour);
        // The colour is set through the country's shape but read from its renderer, which shows
        // that it reaches what is drawn.
        Assert.Equal(colour, malta.Node.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void A_flag_turns_about_the_vertical_axis_to_face_the_camera()
    {
        using var host = new HeadlessHost();
        // The camera is tagged and placed before the hologram is built, so the flags have a main
        // camera to turn to from their first step.
        var camera = new SceneNode("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-2f, 1.7f, -3f);
        var hologram = Build().Parts.Controller;
        host.Step(2);

        var flag = hologram.Find(Country.CountryNames.Spain)!.Flag!;
        var root = flag.flagRoot!.Transform;
        var toCamera = camera.Transform.Position - root.Position;
        // The height difference is dropped, since a flag may only yaw. The forward axis must point
        // at the camera within the ground plane, and the up axis must stay vertical.
        var flat = Vector3.Normalize(new Vector3(toCamera.X, 0f, toCamera.Z));
        Assert.True(Vector3.Distance(flat, root.Forward) < 1e-4f, $"faces {root.Forward}, camera at {flat}");
        Assert.Equal(1f, root.Up.Y, 4);
    }

    [Fact]
    public void The_start_event_makes_a_shown_hologram_ring_after_twice_the_listeners_wait()
    {
        using var host = new HeadlessHost();
        var (parts, _) = Build();
        var ring = parts.Controller.Transform.Find("HintRing/Ring")!.Node;
        host.Step();

        parts.StartPressed.Raise([new SceneNode("StartButton")]);
        // The ring is due after 2 × WaitTime. It is checked 0.1 seconds before that moment and,
        // after 0.2 more, 0.1 seconds past it.
        host.StepSecondsFor(2 * parts.Listener.WaitTime - 0.1f);
        Assert.False(ring.ActiveSelf);
        host.StepSecondsFor(0.2f);
        Assert.True(ring.ActiveSelf);
        // The ring has to switch itself off again, so this waits for twice RingSeconds and a
        // little more.
        host.StepSecondsFor(2 * HologramHint.RingSeconds + 0.1f);
        Assert.False(ring.ActiveSelf);

        // A hidden hologram stays quiet.
        parts.Controller.FadeOut(null);
        parts.StartPressed.Raise();
        // The event came straight after the call to FadeOut, with no wait for the hide animation.
        // Stepping 0.2 seconds past the usual moment shows that the ring was left out and is not
        // merely late.
        host.StepSecondsFor(2 * parts.Listener.WaitTime + 0.2f);
        Assert.False(ring.ActiveSelf);
    }
}
