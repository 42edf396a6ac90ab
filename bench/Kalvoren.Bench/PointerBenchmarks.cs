using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.Bench;

/// <summary>
/// One frame of the pointer input module with the gaze reticle: its cast through six world-space
/// canvases and 200 colliders, enter/exit, selection, hover and pointer notifications.
/// </summary>
public static class PointerBenchmarks
{
    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost();

        var system = new SceneNode("EventSystem");
        system.AddComponent<EventSystem>();
        var module = system.AddComponent<MultiVRPointerInputModule>();

        var head = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        head.AddComponent<Camera>();
        head.AddComponent<MultiVRPointerPhysicsRaycaster>();
        var gaze = new SceneNode("GazeReticle", head.Transform);
        gaze.AddComponent<MeshRenderer>().SharedMaterial = ReticleMesh.NewMaterial();
        gaze.AddComponent<PreviewReticlePointer>();

        // Six canvases one behind the other under the gaze, a panel and a 7 x 7 grid of buttons each.
        for (var c = 0; c < 6; c++)
        {
            var node = new SceneNode("canvas " + c);
            var rt = node.AddComponent<RectTransform>();
            rt.LocalPosition = new Vector3(0, 0, 2 + c);
            rt.LocalScale = new Vector3(0.001f * (1 + c * 0.5f));
            rt.SizeDelta = new Vector2(1400, 1400);
            node.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
            node.AddComponent<MultiVRPointerGraphicRaycaster>();
            var panel = new SceneNode("panel", rt).AddComponent<Image>();
            panel.RectTransform.SizeDelta = new Vector2(1400, 1400);
            for (var i = 0; i < 49; i++)
            {
                var cell = new SceneNode("cell " + i, panel.Transform);
                var crt = cell.AddComponent<RectTransform>();
                crt.SizeDelta = new Vector2(180, 180);
                crt.AnchoredPosition = new Vector2((i % 7 - 3) * 200, (i / 7 - 3) * 200);
                if (i % 2 == 0) cell.AddComponent<Image>();
                else cell.AddComponent<Label>().Text = "cell";
                cell.AddComponent<Button>();
            }
        }

        // 200 colliders: a wall of 190 boxes around and behind the canvases and ten along the gaze.
        for (var i = 0; i < 190; i++)
        {
            var box = new SceneNode("box " + i);
            box.Transform.Position = new Vector3((i % 19 - 9) * 1.2f, (i / 19 - 5) * 1.2f, 15f);
            box.AddComponent<BoxCollider>();
        }
        for (var i = 0; i < 10; i++)
        {
            var box = new SceneNode("on the gaze " + i);
            box.Transform.Position = new Vector3(0.3f, 0.1f, 8.5f + i * 0.6f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        }

        host.Step(5);
        var hit = MultiVRPointerInputModule.CurrentRaycastResult;
        Console.WriteLine($"   {Canvas.AllCanvases.Count} canvases, {Canvas.AllCanvases.Sum(c => c.Graphics.Count)} graphics, " +
                          $"{Physics.ActiveColliderCount} colliders; the gaze rests on '{hit.Node?.Name}' of '{hit.Module?.Node.Name}'");

        // Let the runtime finish compiling the hot path before timing it.
        for (var i = 0; i < 5000; i++) module.Process();
        Thread.Sleep(300);

        results.Add(Harness.Measure("pointer module Process, gaze resting on a button", module.Process, budgetMs: 0.1));

        // Looking back and forth between two buttons: exit and enter every frame, and the sticky cast.
        var turns = new[] { Rotation.Euler(0f, 0f, 0f), Rotation.Euler(0f, 2.5f, 0f) };
        var frame = 0;
        results.Add(Harness.Measure("pointer module Process, gaze moving between buttons", () =>
        {
            head.Transform.LocalRotation = turns[frame++ & 1];
            module.Process();
        }, budgetMs: 0.1));

        // The whole headless frame of this scene, with the canvases' per-frame graphic lists and the reticle's tick.
        head.Transform.LocalRotation = Quaternion.Identity;
        results.Add(Harness.Measure("world step of the pointer scene (gaze resting)", () => host.Step(), budgetMs: 0.2));
        return results;
    }
}
