/*
 * Times two headless workloads: pointer raycasts over a stack of world-space canvases, and whole
 * world steps over a screen with layout rows and a moving list. Run builds the first scene, steps
 * it, then measures the cast alone and the cast after a hierarchy change. It then calls
 * FrameWithLayouts, which sets up a second host and scene while the first host is still open,
 * since that one is disposed only when Run returns. In both cases the scene is built and stepped
 * first, WarmUp runs next and Harness.Measure comes last.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Bench;

/// <summary>The UI event system's raycast over world-space canvases.</summary>
public static class UiBenchmarks
{
    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost();
        var cameraNode = new SceneNode("camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        // Six canvases one behind the other, all under the centre of the view, so that every one
        // is tested and hit: a background panel and a 7 x 7 grid of buttons with labels each.
        for (var c = 0; c < 6; c++)
        {
            var node = new SceneNode("canvas " + c);
            var rt = node.AddComponent<RectTransform>();
            rt.LocalPosition = new Vector3(0, 0, 2 + c);
            // The scale grows in step with the distance: canvas 0 is 1.4 wide at z 2, canvas 5 is
            // 4.9 wide at z 7. Width over z stays 0.7, so the farther canvases do not shrink
            // behind the nearer ones.
            rt.LocalScale = new Vector3(0.001f * (1 + c * 0.5f));
            rt.SizeDelta = new Vector2(1400, 1400);
            node.AddComponent<Canvas>().WorldCamera = camera;
            node.AddComponent<GraphicRaycaster>();
            var panel = new SceneNode("panel", rt).AddComponent<Image>();
            panel.RectTransform.SizeDelta = new Vector2(1400, 1400);
            for (var i = 0; i < 49; i++)
            {
                var cell = new SceneNode("cell " + i, panel.Transform);
                var crt = cell.AddComponent<RectTransform>();
                crt.SizeDelta = new Vector2(180, 180);
                // Column and row run from -3 to 3, so centres lie 200 apart with gaps of 20, and
                // the outermost edge at 690 stays inside the panel's 700. Cell 24 lands exactly on
                // the centre.
                crt.AnchoredPosition = new Vector2((i % 7 - 3) * 200, (i / 7 - 3) * 200);
                if (i % 2 == 0) cell.AddComponent<Image>().AlphaHitTestMinimumThreshold = 0.1f;
                else cell.AddComponent<Label>().Text = "cell";
                cell.AddComponent<Button>();
            }
        }
        var system = new SceneNode("event system").AddComponent<EventSystem>();
        host.Step(2);

        // One event object and one list serve all the casts, so the timed actions create neither.
        var data = new PointerEventData(system) { Position = new Vector2(camera.PixelWidth / 2f + 3, camera.PixelHeight / 2f + 2) };
        var list = new List<RaycastResult>(64);
        system.RaycastAll(data, list);
        // Counted before FrameWithLayouts creates a canvas of its own. The loop above gives each
        // canvas a panel and 49 cells, 50 images and labels.
        var graphics = Canvas.AllCanvases.Sum(c => c.Graphics.Count);
        Console.WriteLine($"   {Canvas.AllCanvases.Count} canvases, {graphics} graphics, {list.Count} hits per cast");

        Action cast = () => system.RaycastAll(data, list);
        Action rebuildAndCast = () =>
        {
            // Inside the timed action, so that every iteration includes the change and not just
            // the first.
            Canvas.HierarchyChanged();
            system.RaycastAll(data, list);
        };
        // Long enough for the runtime to finish optimising the cast path before it is timed.
        WarmUp(cast, rebuildAndCast);
        results.Add(Harness.Measure($"RaycastAll, 6 canvases, {graphics} graphics", cast, budgetMs: 0.1));
        results.Add(Harness.Measure("RaycastAll after a hierarchy change (lists rebuilt)", rebuildAndCast, budgetMs: 0.1));
        results.Add(FrameWithLayouts());
        return results;
    }

    // A frame of a screen whose rows are laid out every frame and whose list coasts: nothing may
    // be allocated once it runs.
    private static Harness.Result FrameWithLayouts()
    {
        using var host = new HeadlessHost();
        var node = new SceneNode("canvas");
        var canvasRect = node.AddComponent<RectTransform>();
        canvasRect.SizeDelta = new Vector2(1000, 1000);
        canvasRect.LocalScale = new Vector3(0.001f);
        node.AddComponent<Canvas>();
        for (var r = 0; r < 10; r++)
        {
            var row = new SceneNode("row " + r, canvasRect);
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(900, 60);
            var group = row.AddComponent<HorizontalLayoutGroup>();
            // The cells get no size of their own below; the group controls both dimensions.
            group.ChildControlWidth = true;
            group.ChildControlHeight = true;
            group.Spacing = 4;
            for (var i = 0; i < 5; i++)
            {
                var cell = new SceneNode("cell " + i, row.Transform);
                cell.AddComponent<RectTransform>();
                var label = cell.AddComponent<Label>();
                label.Text = "cell " + i + "<br>second line";
                label.Wrap = false;
            }
        }
        var viewport = new SceneNode("viewport", canvasRect).AddComponent<RectTransform>();
        viewport.SizeDelta = new Vector2(300, 300);
        var scroll = viewport.Node.AddComponent<ScrollRect>();
        var content = new SceneNode("content", viewport).AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(300, 3000);
        scroll.Content = content;
        // At this speed one step of 1/60 s covers about 17 million units, far past the 3000-unit
        // content, so the movement must be unrestricted for the list to keep going. The rate just
        // below 1 is there to keep it moving through warm-up and measurement.
        scroll.Velocity = new Vector2(0, 1e9f);
        scroll.DecelerationRate = 0.9999f;
        scroll.MovementType = MovementType.Unrestricted;
        new SceneNode("event system").AddComponent<EventSystem>();
        host.Step(3);
        Action step = () => host.World.Step(1f / 60f);
        WarmUp(step);
        return Harness.Measure("World.Step, 10 laid-out rows of labels, a coasting list", step, budgetMs: 0.1);
    }

    /// <summary>
    /// Runs the actions in turn, so each gets the same number of calls, not the same time. The
    /// clock is read only between rounds, so a slow round can overshoot the 500 ms.
    /// </summary>
    private static void WarmUp(params Action[] actions)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 500)
            foreach (var a in actions) a();
    }
}
