using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.OperatorScenes;

/// <summary>
/// What the window shows until the app's own scenes exist: a small scene of the engine's own
/// parts in front of a camera tagged "MainCamera" on a navy background — lit meshes on the left,
/// a transparent box over one of them, a flag as a sprite, a gold line, a 3D text, a panel with
/// a label and a flag image on the right, two flag poles drawn after the panel for their sorting
/// order (one behind it, hidden where the panel stands in front, one in front of it),
/// and the gaze ring in the middle.
/// </summary>
internal static class DemoScene
{
    public const string Name = "DesktopDemo";
    public const float FieldOfView = 60f;

    // Where things stand (the tests look for them there). The camera is at the origin looking along +Z.
    public static readonly Vector3 BoxPosition = new(-1.95f, 0.5f, 3.6f);
    public static readonly Vector3 SpherePosition = new(-0.75f, 0.5f, 3.6f);
    public static readonly Vector3 CylinderPosition = new(-1.45f, -0.8f, 3.6f);
    public static readonly Vector3 StarPosition = new(-0.15f, -0.9f, 3.6f);
    public static readonly Vector3 GlassPosition = new(-0.35f, 0.1f, 3.1f);
    public static readonly Vector3 SpritePosition = new(-2.3f, 1.5f, 3.6f);
    public static readonly Vector3 TextPosition = new(-0.7f, 1.55f, 3.6f);
    public static readonly Vector3 PanelPosition = new(1.7f, 0.25f, 3.6f);
    /// <summary>The poles' tops and lengths: one behind the panel reaching past it, one in front of it under the label's text.</summary>
    public static readonly Vector3 BackPoleTop = new(2.0f, 1.9f, 4.4f);
    public const float BackPoleLength = 3.1f;
    public static readonly Vector3 FrontPoleTop = new(1.85f, 0.64f, 3.2f);
    public const float FrontPoleLength = 0.12f;
    /// <summary>Poles draw after the panel whatever their distance, as the map's flags do.</summary>
    public const int PoleSortingOrder = 1;
    /// <summary>Panel size in canvas units; 1 unit is 2.5 mm.</summary>
    public static readonly Vector2 PanelSize = new(720, 860);
    public const float CanvasScale = 0.0025f;
    /// <summary>The label's rectangle and the image's, in panel units from the panel's top left.</summary>
    public static readonly Rect LabelArea = new(30, 30, 660, 360);
    public static readonly Rect ImageArea = new(50, 440, 300, 200);
    public static readonly Rect SecondImageArea = new(370, 440, 300, 200);
    /// <summary>A strip that clips its overlong line of text, as a scroll view's viewport does.</summary>
    public static readonly Rect StripArea = new(30, 700, 660, 120);
    public const string LabelText = "Kalvoren — Größe, Économie, ¿Qué tal? «Déjà vu» 1 234,5 €";
    public const string SpriteFlag = "flags/de.png";
    public const string ImageFlag = "flags/fr.png";
    public const string SecondImageFlag = "flags/it.png";
    public const string StripText = "Europa · Europe · Europa · Europe · Europa · Europe · Europa · Europe";
    public static readonly Engine.Color PanelColor = Engine.Color.FromBytes(22, 44, 96, 240);
    public static readonly Engine.Color BoxColor = Engine.Color.FromBytes(220, 60, 50);
    public static readonly Engine.Color SphereColor = Engine.Color.FromBytes(60, 180, 90);
    public static readonly Engine.Color CylinderColor = Engine.Color.FromBytes(60, 110, 220);
    public static readonly Engine.Color StarColor = Engine.Color.FromBytes(255, 204, 0);

    public static void Load(World world) => OperatorScene.Open(world, Name, Build);

    private static void Build(Scene scene)
    {
        var cameraNode = OperatorScene.MainCamera(FieldOfView).Node;
        cameraNode.AddComponent<QuitNote>();

        var lit = new Material(ShaderNames.Lit);
        Shape("Box", Mesh.CreateBox(new Vector3(0.8f)), BoxPosition, new Vector3(-20, 35, 0), lit, BoxColor);
        Shape("Sphere", Mesh.CreateSphere(0.45f, 32, 20), SpherePosition, Vector3.Zero, lit, SphereColor);
        Shape("Cylinder", Mesh.CreateCylinder(0.35f, 0.9f, 32), CylinderPosition, new Vector3(-25, 0, 0), lit, CylinderColor);
        Shape("Star", Star(), StarPosition, new Vector3(-65, 0, 0), lit, StarColor);

        var glass = new Material(ShaderNames.Transparent, Material.TransparentQueue) { Color = new Engine.Color(0.55f, 0.85f, 1f, 0.35f) };
        Shape("Glass", Mesh.CreateBox(new Vector3(0.5f, 0.9f, 0.2f)), GlassPosition, new Vector3(0, -20, 0), glass, null);

        var flag = new SceneNode("Flag sprite");
        flag.Transform.Position = SpritePosition;
        flag.AddComponent<SpriteRenderer>().Sprite = Sprite.FromPath(SpriteFlag, pixelsPerUnit: 200f);

        var line = new SceneNode("Line").AddComponent<LineRenderer>();
        line.SetPositions([new(-2.6f, -1.55f, 3.6f), new(-1.6f, -1.3f, 3.6f), new(-0.6f, -1.55f, 3.6f), new(0.4f, -1.3f, 3.6f)]);
        line.StartWidth = line.EndWidth = 0.04f;
        line.StartColor = StarColor;
        line.EndColor = Engine.Color.White;

        var title = new SceneNode("3D text");
        title.Transform.Position = TextPosition;
        var text = title.AddComponent<TextMesh>();
        text.Text = "Kalvoren";
        text.CharacterSize = 0.25f;
        text.FontSize = 10;
        text.Anchor = TextAnchor.MiddleCenter;

        BuildPanel();
        Pole("Back pole", BackPoleTop, BackPoleLength);
        Pole("Front pole", FrontPoleTop, FrontPoleLength);
        BuildReticle(cameraNode);
    }

    private static void Shape(string name, Mesh mesh, Vector3 position, Vector3 euler, Material material, Engine.Color? color)
    {
        var renderer = OperatorScene.MeshNode(name, mesh, material);
        renderer.Transform.Position = position;
        renderer.Transform.EulerAngles = euler;
        if (color is { } c) renderer.Color = c; // a property override: the material stays shared
    }

    // A thin white strip hanging from its top, cut from the middle of a white picture.
    private static void Pole(string name, Vector3 top, float length)
    {
        const float width = 0.03f;
        var node = new SceneNode(name);
        node.Transform.Position = top;
        node.Transform.LocalScale = new Vector3(1f, length / width, 1f);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(Texture.Get("sprites/ui/ButtonRound.png"), new Rect(60f, 60f, 8f, 8f), new Vector2(0.5f, 1f), pixelsPerUnit: 8f / width, name: name);
        sprite.SortingOrder = PoleSortingOrder;
    }

    private static Mesh Star()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.5f : 0.22f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return new ExtrudedShape { Height = 0.15f, Bottom = true }.AddPolygon(points).Build("Star");
    }

    private static void BuildPanel()
    {
        var node = new SceneNode("Panel");
        var canvas = node.AddComponent<Canvas>();
        var rt = canvas.RectTransform;
        rt.SizeDelta = PanelSize;
        rt.Position = PanelPosition;
        rt.LocalScale = new Vector3(CanvasScale);
        // Turned a little towards the camera.
        rt.EulerAngles = new Vector3(0, 12, 0);
        node.AddComponent<Image>().Color = PanelColor;

        var label = OperatorScene.RectChild(node, "Label", LabelArea).AddComponent<Label>();
        label.Text = LabelText;
        label.FontSize = 52;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.UpperCenter;
        label.Color = Engine.Color.White;

        // Two images in a row with different pictures: each needs its own texture in the same kind of draw.
        OperatorScene.RectChild(node, "Image", ImageArea).AddComponent<Image>().Sprite = Sprite.FromPath(ImageFlag);
        OperatorScene.RectChild(node, "Second image", SecondImageArea).AddComponent<Image>().Sprite = Sprite.FromPath(SecondImageFlag);

        var strip = OperatorScene.RectChild(node, "Strip", StripArea);
        strip.AddComponent<Image>().Color = Engine.Color.FromBytes(40, 70, 140);
        strip.AddComponent<RectMask>();
        var line = OperatorScene.RectChild(strip, "Strip text", new Rect(20, 20, 2000, 80)).AddComponent<Label>();
        line.Text = StripText;
        line.FontSize = 56;
        line.Wrap = false;
        line.Color = Engine.Color.White;
    }


    // The gaze ring as the reticle pointer builds it: unit circle points, z 0 inner and z 1 outer edge.
    private static void BuildReticle(SceneNode camera)
    {
        const int segments = 20;
        var vertices = new Vector3[(segments + 1) * 2];
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.PI * 2;
            vertices[2 * i] = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            vertices[2 * i + 1] = new Vector3(MathF.Sin(a), MathF.Cos(a), 1);
        }
        var triangles = new int[segments * 6];
        for (var j = 0; j < segments; j++)
        {
            var n = 2 * j;
            triangles[j * 6] = n + 1; triangles[j * 6 + 1] = n; triangles[j * 6 + 2] = n + 2;
            triangles[j * 6 + 3] = n + 1; triangles[j * 6 + 4] = n + 2; triangles[j * 6 + 5] = n + 3;
        }
        var mesh = new Mesh("Reticle") { Vertices = vertices, Triangles = triangles };
        var node = new SceneNode("Reticle", camera.Transform);
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderNames.Reticle, Material.TransparentQueue);
        renderer.SortingOrder = 32767;
        const float distance = 2f;
        // An interactive target under the gaze: 1.5° inside, 2° outside.
        renderer.Material.SetFloat("_InnerDiameter", 2f * MathF.Tan(0.75f * MathF.PI / 180f) * distance);
        renderer.Material.SetFloat("_OuterDiameter", 2f * MathF.Tan(1.0f * MathF.PI / 180f) * distance);
        renderer.Material.SetFloat("_DistanceInMeters", distance);
    }
}

/// <summary>Says in the log that the quit hooks ran (closing the window ends the app cleanly).</summary>
internal sealed class QuitNote : Component
{
    public const string Message = "Demo scene: the application is quitting";

    protected override void OnApplicationQuit() => Log.Note(Message);
}
