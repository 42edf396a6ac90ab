using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Scenes;

/// <summary>
/// The hand controller of a rig: its node turns with the controller; under it the controller
/// model (pivot at the wrist, pointing along +Z), and at the model's tip the laser pointer with
/// its visual, line and end dot.
/// </summary>
public static class ControllerRig
{
    public const string ModelName = "ControllerModel";
    public const string LaserName = "Laser";
    public const string DotName = "LaserDot";

    public static readonly Vector3 ModelSize = new(0.036f, 0.022f, 0.11f);

    /// <summary>The laser starts at the front of the model.</summary>
    public static readonly Vector3 LaserOffset = new(0f, 0f, 0.11f);

    /// <summary>Width of the dot's mesh, metres (the pointer's exit radius is a tenth of it).</summary>
    public const float DotMeshWidth = 0.1f;

    /// <summary>Apparent size of the dot: metres per metre of distance from the eye.</summary>
    public const float DotSizeMeters = 0.015f;

    public const float LaserWidth = 0.008f;

    /// <summary>
    /// Share of the laser left when the path bends away from the controller's axis, which it does
    /// whenever the dot lies beyond the bend (the screens, the map): the visual's default (a fifth
    /// of a metre, seen almost end-on) reads as a stub beside the dot; most of a metre reads as a
    /// beam coming from the hand.
    /// </summary>
    public const float ShrunkLaserScale = 0.7f;

    /// <summary>Drawn over the panels, like the gaze ring.</summary>
    public const int DotSortingOrder = 32767;


    internal static MultiVRLaserPointer Build(SceneNode visuals)
    {
        visuals.AddComponent<ControllerPoseTracker>();

        var model = new SceneNode(ModelName, visuals.Transform);
        var body = new SceneNode("Body", model.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0f, ModelSize.Z * 0.5f);
        Shape(body, Mesh.CreateBox(ModelSize), Palette.ControllerBody);
        var pad = new SceneNode("Touchpad", model.Transform);
        pad.Transform.LocalPosition = new Vector3(0f, ModelSize.Y * 0.5f, ModelSize.Z * 0.72f);
        Shape(pad, Mesh.CreateCylinder(ModelSize.X * 0.4f, 0.004f, 24), Palette.ControllerPad);

        var laser = new SceneNode(LaserName, visuals.Transform);
        laser.Transform.LocalPosition = LaserOffset;
        var line = laser.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = LaserWidth;
        line.EndWidth = LaserWidth;
        var visual = laser.AddComponent<MultiVRLaserVisual>();
        visual.controller = model.Transform;
        visual.laserColor = Palette.Laser;
        visual.shrunkScale = ShrunkLaserScale;

        var dot = new SceneNode(DotName, laser.Transform);
        dot.AddComponent<MeshFilter>().Mesh = Disc(DotMeshWidth * 0.5f, 24);
        dot.AddComponent<MeshRenderer>().SharedMaterial =
            new Material(ShaderNames.Unlit, Material.TransparentQueue) { Name = "Laser dot", Color = Color.White };
        var reticle = dot.AddComponent<MultiVRControllerReticleVisual>();
        reticle.sizeMeters = DotSizeMeters;
        reticle.sortingOrder = DotSortingOrder;
        visual.reticle = reticle;

        return laser.AddComponent<MultiVRLaserPointer>();
    }

    private static void Shape(SceneNode node, Mesh mesh, Color colour)
    {
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderNames.Lit) { Name = "Controller" };
        renderer.Color = colour;
    }

    /// <summary>A flat disc in the XY plane, seen from both sides.</summary>
    private static Mesh Disc(float radius, int segments)
    {
        var vertices = new Vector3[segments + 1];
        for (var i = 0; i < segments; i++)
        {
            var a = i / (float)segments * MathF.PI * 2f;
            vertices[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
        }
        var triangles = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            var a = i + 1;
            var b = (i + 1) % segments + 1;
            triangles[i * 6] = 0; triangles[i * 6 + 1] = a; triangles[i * 6 + 2] = b;
            triangles[i * 6 + 3] = 0; triangles[i * 6 + 4] = b; triangles[i * 6 + 5] = a;
        }
        var mesh = new Mesh("Laser dot") { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
