/*
 * Measures a world step with simulated devices and twenty playing audio sources, then the cost of
 * asking those sources whether they play. Run installs headless input, controller and head pose
 * into the host's world, and adds a Reader component and event handlers so that the polled state
 * has consumers. The handlers and the timed lambdas write to captured counters, which are kept
 * alive at the end.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Bench;

/// <summary>Per-frame cost of the device layer: input, controller, head pose and audio polled
/// every step, and the queries components make each frame.</summary>
public static class DeviceBenchmarks
{
    private sealed class Reader : Component
    {
        public int Count;
        protected internal override void Update()
        {
            if (Input.GetKey(KeyCode.LeftAlt)) Count++;
            if (Input.GetMouseButtonDown(0)) Count++;
            Count += (int)Input.GetAxis("Mouse X");
        }
    }

    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost();
        var keys = HeadlessInput.InstallIn(host.World);
        var controller = HeadlessController.InstallIn(host.World);
        HeadlessHeadPose.InstallIn(host.World);
        var device = ControllerApi.GetDominantDevice()!;
        var notes = 0;
        device.OnStateChanged += (_, _) => notes++;
        ControllerApi.OnPostControllerInputUpdated += () => notes++;
        ControllerApi.OnPostControllerInputUpdated += () => notes += device.ClickButtonDown ? 1 : 0;
        new SceneNode("reader").AddComponent<Reader>();
        var clip = new AudioClip("loop", 2f, 2, 44100);
        var sources = new AudioSource[20];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = new SceneNode("speaker" + i).AddComponent<AudioSource>();
            sources[i].Clip = clip;
            // Looping keeps the voices busy: 200 warm-up and 2000 timed steps of 1/60 s come to
            // about 37 s of world time.
            sources[i].Loop = true;
            sources[i].Play();
        }
        host.Step(2);

        // The low bit of this counter taps the mouse button and the controller click on calls 0,
        // 2, 4 and so on, while the mouse moves on every call. With no byte budget given, the
        // harness default of 0 applies: one whole byte per run is over budget.
        var frame = 0;
        results.Add(Harness.Measure("Device phase: input, controller, head, 20 voices", () =>
        {
            // Something changes every frame, as with a user at the controls.
            if ((frame++ & 1) == 0) { keys.Tap(KeyCode.Mouse0); controller.Tap(ControllerButton.Click); }
            keys.MoveMouse(3, -2);
            host.World.Step(1f / 60f);
        }, budgetMs: 0.05));

        var playing = 0;
        results.Add(Harness.Measure("AudioSource.IsPlaying x20", () =>
        {
            foreach (var s in sources) if (s.IsPlaying) playing++;
        }, budgetMs: 0.01));
        GC.KeepAlive(notes + playing);
        return results;
    }
}
