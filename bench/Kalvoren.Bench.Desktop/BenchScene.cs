/*
 * Fills an engine scene with meshes and text canvases in fixed places, and keeps flat lists of the
 * same content so that a renderer working without the scene graph can draw the identical picture.
 * Build registers Fill under a scene name and loads that scene; Fill then creates the camera, the
 * boxes, the shapes and the canvases through Add and AddCanvas, which append to the lists as they
 * go. Sizes, turns and outlines come from one seeded generator, so each build repeats the same
 * scene.
 */
using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Bench.Desktop;

/// <summary>
/// The measured scene: 32 extruded shapes (star-shaped outlines like country shapes), 100 boxes
/// and 3 world-space canvases with a panel and a few lines of text each, before one camera.
/// </summary>
internal sealed class BenchScene
{
    public const int ShapeCount = 32;
    public const int BoxCount = 100;
    /// <summary>
    /// Indexes Texts, so it must not exceed the number of entries there.
    /// </summary>
    public const int CanvasCount = 3;

    public readonly record struct Part(Mesh Mesh, Matrix4x4 World, Engine.Color Color);

    public List<Part> Meshes { get; } = new();
    public List<Label> Labels { get; } = new();
    public List<Image> Panels { get; } = new();
    /// <summary>
    /// Null until Fill has run.
    /// </summary>
    public Camera Camera { get; private set; } = null!;

    private static readonly string[] Texts =
    [
        "Durchschnittseinkommen 2023\nÖsterreich: 28 460 €  •  Größe: 83 879 km²\nBeschäftigungsquote: 77,1 %",
        "Revenu moyen « 2023 » — France\nTaux d’emploi : 74,4 %  ·  Pollution : 11,8 µg/m³\nÉconomie, société, qualité de vie…",
        "¿Cuál es el país ideal? España\nTasa de empleo: 70,5 %  —  Renta: 18 316 €\nTransporte público, reciclaje, población",
    ];

    public static BenchScene Build(World world)
    {
        var scene = new BenchScene();
        world.Scenes.Register("Bench", scene.Fill);
        world.Scenes.LoadNow("Bench", LoadSceneMode.Single);
        return scene;
    }

    private void Fill(Scene s)
    {
        var cameraNode = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraNode.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        var lit = new Material(ShaderNames.Lit);
        // Shared by boxes and shapes: adding, dropping or reordering a draw changes everything
        // generated after it.
        var random = new Random(4);

        var box = Mesh.CreateBox(new Vector3(0.5f));
        for (var i = 0; i < BoxCount; i++)
        {
            // Ten columns by ten rows, the row from integer division, in three depths: box 57 is
            // in column 7, row 5, at (2.5, 0.55, 9).
            var position = new Vector3(-4.5f + i % 10, -2.2f + i / 10 * 0.55f, 9f + (i % 3) * 0.5f);
            Add($"Box {i}", box, position, new Vector3(random.Next(0, 60), random.Next(0, 90), 0), lit, Hue(i / (float)BoxCount));
        }
        for (var i = 0; i < ShapeCount; i++)
        {
            // 5 to 12 corners, so triangle counts vary; shape 13 has 10 corners and 20 outline
            // points.
            var shape = Shape(random, 5 + i % 8);
            var position = new Vector3(-3.6f + i % 8 * 1.05f, -1.6f + i / 8 * 0.8f, 6f);
            Add($"Shape {i}", shape, position, new Vector3(-60, random.Next(0, 360), 0), lit, Hue(0.1f + i / (float)ShapeCount * 0.8f));
        }
        for (var c = 0; c < CanvasCount; c++) AddCanvas(c);
    }

    private void Add(string name, Mesh mesh, Vector3 position, Vector3 euler, Material material, Engine.Color color)
    {
        var node = new SceneNode(name);
        node.Transform.Position = position;
        node.Transform.EulerAngles = euler;
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.Color = color;
        // The matrix is a struct copied here, so it must be read after position and angles are
        // set; moving the node later leaves this entry unchanged.
        Meshes.Add(new Part(mesh, node.Transform.LocalToWorldMatrix, color));
    }

    private void AddCanvas(int index)
    {
        var node = new SceneNode($"Canvas {index}");
        var canvas = node.AddComponent<Canvas>();
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(800, 300);
        // Turns 800 by 300 canvas units into 2 by 0.75 world units; at a spacing of 2.2 the
        // canvases stay 0.2 apart.
        rt.LocalScale = new Vector3(0.0025f);
        rt.Position = new Vector3(-2.2f + index * 2.2f, 1.45f, 4.5f);
        var panel = node.AddComponent<Image>();
        panel.Color = Engine.Color.FromBytes(22, 44, 96, 240);
        Panels.Add(panel);
        var labelNode = new SceneNode("Label", node.Transform);
        var lrt = labelNode.AddComponent<RectTransform>();
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.SizeDelta = new Vector2(-40, -40);
        lrt.LocalScale = Vector3.One;
        var label = labelNode.AddComponent<Label>();
        label.Text = Texts[index];
        label.FontSize = 34;
        label.Color = Engine.Color.White;
        Labels.Add(label);
    }

    private static Mesh Shape(Random random, int corners)
    {
        var points = new Vector2[corners * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var a = i * MathF.PI / corners;
            // Outer points fall in 0.36 to 0.54 and inner ones in 0.2 to 0.3, so the star keeps
            // its spikes whatever is drawn.
            var r = (i % 2 == 0 ? 0.45f : 0.25f) * (0.8f + 0.4f * (float)random.NextDouble());
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return new ExtrudedShape { Height = 0.12f, Bottom = true }.AddPolygon(points).Build("Shape");
    }

    private static Engine.Color Hue(float h)
    {
        var k = (h % 1f) * 6f;
        // Each channel stays within 0.2 to 0.9. For h = 0, k is 0 and the channels give (0.9, 0.2,
        // 0.2), a red; h = 0.5 gives (0.2, 0.9, 0.9).
        float Channel(float n) => Math.Clamp(Math.Abs((k + n) % 6f - 3f) - 1f, 0f, 1f) * 0.7f + 0.2f;
        return new Engine.Color(Channel(0), Channel(4), Channel(2));
    }
}
