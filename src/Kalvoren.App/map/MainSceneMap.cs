using System.Numerics;
using Kalvoren.App.Content;
using Kalvoren.App.MainScene.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace Kalvoren.App.MainScene;

/// <summary>
/// The main scene's map of Europe: the widget factory with its templates, and the map with the
/// neutral land around the countries, the overview point, and per country its extruded shape,
/// outline, widget root and flag. Map points (x east, y north) become world points (x, z), so
/// north lies ahead. The main scene's builder calls it.
/// </summary>
public static class MainSceneMap
{
    /// <summary>The shapes stand just above the floor, the land just above that.</summary>
    public const float ShapeBase = 0.01f;
    public const float GroundLift = 0.005f;

    public sealed record Parts(MapComponent Map, StatWidgetFactory Factory, WidgetTemplates Templates);

    /// <summary>
    /// Builds the map under <paramref name="parent"/> (the main scene's root, at the world origin
    /// without turn or scale, among whose parents the map finds the main scene root). The player
    /// anchor is where distances to the player are measured. Run inside the scene build.
    /// </summary>
    public static Parts Build(Transform parent, Transform playerAnchor, AppController controller)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(controller);
        var settings = MapSettingsAsset.Load();
        var outlines = EuropeMapAsset.Load();
        return Build(parent, playerAnchor, controller, settings, outlines);
    }

    public static Parts Build(Transform parent, Transform playerAnchor, AppController controller, MapSettingsAsset.Settings settings, EuropeMapAsset.Outlines outlines)
    {
        var templates = new WidgetTemplates();
        var factory = new SceneNode("StatWidgetFactory", parent).AddComponent<StatWidgetFactory>();
        templates.Fill(factory);

        var u = settings.WorldUnitsPerMapUnit;
        var overview = new Vector3(settings.OverviewPoint.X * u, 0f, settings.OverviewPoint.Y * u);

        var node = new SceneNode("Map", parent);
        // Hidden, the map waits shrunk where the overview will show it: its overview point
        // straight ahead of the player.
        node.Transform.LocalPosition = new Vector3(0f, 0f, settings.OverviewDistance) - overview * settings.HiddenScale;
        node.Transform.LocalScale = new Vector3(settings.HiddenScale, 1f, settings.HiddenScale);
        var map = node.AddComponent<MapComponent>();
        map.FadeDistance = settings.FadeDistance;
        map.ClearDistance = settings.ClearDistance;
        map.stopDistance = settings.StopDistance;
        map.overviewDistance = settings.OverviewDistance;
        map.overviewScale = settings.OverviewScale;
        map.minimumDistance = settings.MinimumDistance;
        map.constants = settings.Constants;
        map.playerPosAnchor = playerAnchor.Node;
        map.alphaCutoff = MapAnimation.HiddenCutoff;

        var animator = node.AddComponent<Animator>();
        animator.Controller = MapAnimation.CreateController(settings.ShowSeconds, settings.HideSeconds);
        map.mapAnim = animator;

        var point = new SceneNode("OverviewPosition", node.Transform);
        point.Transform.LocalPosition = overview;
        map.OverviewPosition = point.Transform;

        map.mapMaterial = BuildGround(node, outlines, u, settings.GroundColor);

        var shapeMaterial = MapLook.CreateShapeMaterial();
        var camera = Camera.Main.OrNone()?.Node;
        var holderScale = new Vector3(1f / settings.HiddenScale, 1f, 1f / settings.HiddenScale);
        var flagTemplate = FlagTemplate.Create(holderScale, camera);
        foreach (var name in Enum.GetValues<Country.CountryNames>())
        {
            if (!outlines.Countries.TryGetValue(name, out var outline))
            {
                Log.Error($"The map has no outline of {name}; the country is left out of the map");
                continue;
            }
            var country = BuildCountry(node, outline, u, settings, shapeMaterial);
            country.flag = flagTemplate.Instantiate(country.Transform, keepWorldPlacement: false).GetComponentInChildren<FlagComponent>(includeInactive: true);
            map.countryDic[name] = country;
        }

        map.flagLayout = node.AddComponent<FlagLabelLayout>();
        map.flagLayout.map = map;

        controller.mapComponent = map;
        return new Parts(map, factory, templates);
    }

    private static CountryComponent BuildCountry(SceneNode map, EuropeMapAsset.CountryOutline outline, float u, MapSettingsAsset.Settings settings, Material material)
    {
        var node = new SceneNode(outline.Name.ToString(), map.Transform);
        node.Transform.LocalPosition = new Vector3(outline.Label.X * u, 0f, outline.Label.Y * u);

        var shape = new ExtrudedShape { Height = settings.ShapeHeight, BaseY = ShapeBase };
        var walls = new ExtrudedShape { Height = settings.ShapeHeight, BaseY = ShapeBase, SeparateWalls = true };
        foreach (var p in outline.Polygons)
        {
            var outer = Local(p.Outer, outline.Label, u);
            var holes = p.Holes.Select(h => (IReadOnlyList<Vector2>)Local(h, outline.Label, u)).ToArray();
            shape.AddPolygon(outer, holes);
            walls.AddPolygon(outer, holes);
        }
        node.AddComponent<MeshFilter>().Mesh = shape.Build(outline.Name.ToString());
        node.AddComponent<MeshRenderer>().SharedMaterial = material;

        // The outline: the shape's walls alone, shown instead of the filled shape when asked for.
        var outlineNode = new SceneNode("Outline", node.Transform);
        outlineNode.AddComponent<MeshFilter>().Mesh = WallsOnly(walls.Build(outline.Name + " outline"));
        var outlineRenderer = outlineNode.AddComponent<MeshRenderer>();
        outlineRenderer.SharedMaterial = material;
        outlineRenderer.Enabled = false;

        var widgets = new SceneNode("Widgets", node.Transform);
        var values = settings.For(outline.Name);
        var country = node.AddComponent<CountryComponent>();
        country.countryName = outline.Name;
        country.widgetRoot = widgets;
        country.width = values.Width;
        country.gap = values.Gap;
        country.distance = values.Distance;
        country._flagMinHeight = values.FlagMinHeight;
        country.scalingFactor = values.ScalingFactor;
        country._meshRendererOutline = outlineRenderer;
        return country;
    }

    private static Vector2[] Local(Vector2[] ring, Vector2 origin, float u)
    {
        var result = new Vector2[ring.Length];
        for (var i = 0; i < ring.Length; i++) result[i] = (ring[i] - origin) * u;
        return result;
    }

    private static Mesh WallsOnly(Mesh extruded)
    {
        var mesh = new Mesh(extruded.Name) { Vertices = extruded.Vertices };
        mesh.Normals = extruded.Normals;
        if (extruded.SubMeshCount > 1) mesh.Triangles = extruded.GetTriangles(1);
        return mesh;
    }

    /// <summary>
    /// The land that is not one of the countries, flat, in one mesh. Its vertex alpha falls from
    /// the middle of the map to its rim, so that the show animation's cutoff reveals it outwards.
    /// </summary>
    private static Material BuildGround(SceneNode map, EuropeMapAsset.Outlines outlines, float u, Color colour)
    {
        var material = new Material(ShaderNames.Lit) { Name = "Map ground", Color = colour };
        material.SetFloat(MapComponent.CutoffProperty, MapAnimation.HiddenCutoff);
        var flat = new ExtrudedShape { Height = 0f, BaseY = GroundLift };
        foreach (var p in outlines.Ground)
            flat.AddPolygon(Local(p.Outer, Vector2.Zero, u), p.Holes.Select(h => (IReadOnlyList<Vector2>)Local(h, Vector2.Zero, u)).ToArray());
        var mesh = flat.Build("Ground");
        var vertices = mesh.Vertices;
        if (vertices.Length > 0)
        {
            var centre = mesh.Bounds.Center;
            var reach = 0f;
            foreach (var v in vertices) reach = MathF.Max(reach, Horizontal(v - centre));
            var colours = new Color[vertices.Length];
            for (var i = 0; i < vertices.Length; i++)
            {
                var t = reach > 0f ? Horizontal(vertices[i] - centre) / reach : 0f;
                colours[i] = Color.White.WithAlpha(1f - 0.98f * t);
            }
            mesh.Colors = colours;
        }
        var ground = new SceneNode("Ground", map.Transform);
        ground.AddComponent<MeshFilter>().Mesh = mesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = material;
        return material;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
