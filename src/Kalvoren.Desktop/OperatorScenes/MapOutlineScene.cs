using System.Numerics;
using Kalvoren.App.Content;
using Kalvoren.Engine;

namespace Kalvoren.Desktop.OperatorScenes;

/// <summary>
/// An operator's check of the baked map: the 32 country outlines of assets/map/europe.json as
/// flat extruded shapes seen straight from above (north up, east right), each in the colour of
/// its display line in the data file, with a light border and its English name at its label
/// point; the neighbouring land dim beneath them. One world unit is one map unit (100 km).
/// </summary>
internal static class MapOutlineScene
{
    public const string Name = "MapOutlines";
    public const float FieldOfView = 30f;
    public const float ShapeHeight = 0.05f;
    public static readonly Engine.Color GroundColor = Engine.Color.FromBytes(40, 48, 66);
    public static readonly Engine.Color BorderColor = Engine.Color.FromBytes(235, 240, 250);
    /// <summary>For a country without a colour in the data file.</summary>
    public static readonly Engine.Color FallbackColor = Engine.Color.FromBytes(120, 120, 120);

    /// <summary>Names are written on a canvas lying on the map: one canvas unit is 1 km.</summary>
    public const float KmPerUnit = 100f;
    public const float NameSize = 68f;
    public const float SmallNameSize = 58f;

    public static void Load(World world) => OperatorScene.Open(world, Name, Build);

    private static void Build(Scene scene)
    {
        var outlines = EuropeMapAsset.Load();
        var records = CountryRecordsAsset.Load();
        var data = Resources.Load<TextAsset>("data/" + App.Data.MainSceneData.DataFileName)?.Text ?? "";
        var (colours, names) = DisplayLines(data, records.Countries.ToDictionary(c => c.Data.ShortCode, c => c.CountryName));

        // The view box of the countries, with a margin.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var ring in outlines.Countries.Values.SelectMany(c => c.Polygons).Select(p => p.Outer))
            foreach (var p in ring)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        if (outlines.Countries.Count == 0) (min, max) = (new Vector2(-20), new Vector2(20));
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f * 1.07f;

        // The head pose turns the camera itself; the rig above it holds the view straight down, north at the top.
        var rig = new SceneNode("Camera rig");
        var camera = OperatorScene.MainCamera(FieldOfView, rig.Transform);
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var height = MathF.Max(half.Y, half.X / MathF.Max(camera.Aspect, 0.1f)) / tan;
        camera.FarClip = height * 2f;
        rig.Transform.Position = new Vector3(centre.X, height, centre.Y);
        rig.Transform.EulerAngles = new Vector3(90f, 0f, 0f);

        var ground = new ExtrudedShape { Height = 0f, BaseY = -0.02f };
        foreach (var p in outlines.Ground) ground.AddPolygon(p.Outer, p.Holes);
        OperatorScene.MeshNode("Ground", ground.Build("Ground"), new Material(ShaderNames.Unlit) { Name = "Ground", Color = GroundColor });

        var borders = new Material(ShaderNames.Unlit) { Name = "Borders" };
        var labels = LabelCanvas();
        foreach (var outline in outlines.Countries.Values.OrderBy(c => c.Name))
        {
            var shape = new ExtrudedShape { Height = ShapeHeight };
            foreach (var p in outline.Polygons) shape.AddPolygon(p.Outer, p.Holes);
            var colour = colours.TryGetValue(outline.Name, out var c) ? c : FallbackColor;
            OperatorScene.MeshNode(outline.Name.ToString(), shape.Build(outline.Name.ToString()), new Material(ShaderNames.Unlit) { Name = outline.Name.ToString(), Color = colour });

            var ringIndex = 0;
            foreach (var ring in outline.Polygons.SelectMany(p => p.Holes.Prepend(p.Outer)))
            {
                var line = new SceneNode($"{outline.Name} border {ringIndex++}").AddComponent<LineRenderer>();
                var points = new Vector3[ring.Length + 1];
                for (var i = 0; i <= ring.Length; i++) points[i] = new Vector3(ring[i % ring.Length].X, ShapeHeight + 0.01f, ring[i % ring.Length].Y);
                line.SetPositions(points);
                line.StartWidth = line.EndWidth = 0.05f;
                line.StartColor = line.EndColor = BorderColor;
                line.SharedMaterial = borders;
            }
        }

        // Names of the roomiest countries first, each where it does not cover one placed before.
        var placed = new List<Rect>();
        foreach (var outline in outlines.Countries.Values.OrderByDescending(LabelRadius))
        {
            var name = names.TryGetValue(outline.Name, out var n) ? n : outline.Name.ToString();
            var size = LabelRadius(outline) < 0.7f ? SmallNameSize : NameSize;
            var shadow = NameLabel(labels, outline.Name + " name shadow", name, size, Engine.Color.FromBytes(0, 0, 0, 200));
            var text = NameLabel(labels, outline.Name + " name", name, size, Engine.Color.White);
            var box = new Vector2(text.PreferredWidth + 16f, size * 1.2f);
            var point = outline.Label * KmPerUnit;
            var at = Place(point, box, placed);
            placed.Add(new Rect(at.X - box.X / 2f, at.Y - box.Y / 2f, box.X, box.Y));
            ((RectTransform)text.Transform).AnchoredPosition = at;
            ((RectTransform)shadow.Transform).AnchoredPosition = at + new Vector2(5f, -5f);
            if (at != point)
            {
                // A leader from the country to the edge of its name.
                var edge = new Vector2(Math.Clamp(point.X, at.X - box.X / 2f, at.X + box.X / 2f), Math.Clamp(point.Y, at.Y - box.Y / 2f, at.Y + box.Y / 2f));
                var leader = new SceneNode(outline.Name + " leader").AddComponent<LineRenderer>();
                leader.SetPositions([new Vector3(point.X, 0f, point.Y) / KmPerUnit + new Vector3(0f, ShapeHeight + 0.02f, 0f),
                    new Vector3(edge.X, 0f, edge.Y) / KmPerUnit + new Vector3(0f, ShapeHeight + 0.02f, 0f)]);
                leader.StartWidth = leader.EndWidth = 0.06f;
                leader.StartColor = leader.EndColor = Engine.Color.White;
                leader.SharedMaterial = borders;
            }
        }
    }

    /// <summary>
    /// Where a name of size <paramref name="box"/> goes: on its point when that is free, else the
    /// nearest free spot in eight directions at growing distance (on its point when none is free).
    /// </summary>
    private static Vector2 Place(Vector2 point, Vector2 box, List<Rect> placed)
    {
        bool Free(Vector2 c) => !placed.Any(r => MathF.Abs(r.Center.X - c.X) * 2f < r.Width + box.X && MathF.Abs(r.Center.Y - c.Y) * 2f < r.Height + box.Y);
        if (Free(point)) return point;
        for (var reach = 60f; reach <= 300f; reach += 40f)
            foreach (var dir in Directions)
            {
                var c = point + dir * reach + new Vector2(dir.X * box.X / 2f, dir.Y * box.Y / 2f);
                if (Free(c)) return c;
            }
        return point;
    }

    /// <summary>Sideways first: names are wide, so a shift east or west clears a neighbour soonest.</summary>
    private static readonly Vector2[] Directions =
    [
        new(-1f, 0f), new(1f, 0f), Vector2.Normalize(new(-1f, 1f)), Vector2.Normalize(new(1f, 1f)),
        Vector2.Normalize(new(-1f, -1f)), Vector2.Normalize(new(1f, -1f)), new(0f, 1f), new(0f, -1f),
    ];

    private static Label NameLabel(Canvas canvas, string nodeName, string text, float size, Engine.Color colour)
    {
        var node = new SceneNode(nodeName, canvas.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(900f, 200f);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.Color = colour;
        return label;
    }

    private static Canvas LabelCanvas()
    {
        var node = new SceneNode("Names");
        var canvas = node.AddComponent<Canvas>();
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(6000f, 6000f);
        rt.Position = new Vector3(0f, ShapeHeight + 0.03f, 0f);
        // Lying face up, its top towards the north.
        rt.EulerAngles = new Vector3(90f, 0f, 0f);
        rt.LocalScale = new Vector3(1f / KmPerUnit);
        return canvas;
    }

    /// <summary>How far the label point lies from the nearest edge of its polygon, in map units.</summary>
    private static float LabelRadius(EuropeMapAsset.CountryOutline outline)
    {
        var best = float.MaxValue;
        foreach (var ring in outline.Polygons.SelectMany(p => p.Holes.Prepend(p.Outer)))
            for (var i = 0; i < ring.Length; i++)
                best = MathF.Min(best, SegmentDistance(outline.Label, ring[i], ring[(i + 1) % ring.Length]));
        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }


    /// <summary>
    /// The colour of each country's display line ("country;CODE;shape;flag;outline;#RRGGBB;…") and
    /// its English name (the first text of its "l|Name" line), read from the data file.
    /// </summary>
    private static (Dictionary<Country.CountryNames, Engine.Color>, Dictionary<Country.CountryNames, string>) DisplayLines(
        string dataFile, Dictionary<string, Country.CountryNames> byCode)
    {
        var colours = new Dictionary<Country.CountryNames, Engine.Color>();
        var names = new Dictionary<Country.CountryNames, string>();
        foreach (var raw in dataFile.Split('\n'))
        {
            var columns = raw.TrimEnd('\r').Split(';');
            if (columns.Length >= 6 && columns[0] == "country" && byCode.TryGetValue(columns[1], out var country)
                && Engine.Color.TryParseHtml(columns[5], out var colour))
                colours[country] = colour;
            else if (columns.Length >= 2 && columns[0].StartsWith("l|", StringComparison.Ordinal)
                && Enum.TryParse<Country.CountryNames>(columns[0][2..], out var named) && columns[0][2..] == named.ToString())
                names[named] = columns[1];
        }
        return (colours, names);
    }
}
