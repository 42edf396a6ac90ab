using System.Numerics;
using Kalvoren.App.Common;
using Kalvoren.App.Content;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The main scene's hologram map: a table-top copy of the 32 countries that rises out of the
/// floor beside the player whenever the large map is away and sinks back while it is in use,
/// over a glowing circle that stays on the floor. Each country raises plain cube columns in a row
/// across the player's view and carries a small flag that turns to the player. The welcome
/// screen's start button raises a game event that the hologram answers a little later with a
/// chime and rings on the floor, so that the user notices it. The main scene's builder calls it.
/// </summary>
public static class MainSceneHologram
{
    /// <summary>Where the hologram stands from the player's standing point: ahead and to the right, beside the screens.</summary>
    public static readonly Vector3 OffsetFromPlayer = new(1.5f, 0f, 1.8f);
    /// <summary>World metres per map unit (100 km): Europe becomes a table about a metre across.</summary>
    public const float MapScale = 0.021f;
    public const float TableHeight = 0.95f;
    public const float TableRadius = 0.55f;
    public const float StemRadius = 0.16f;
    public const float TopThickness = 0.05f;
    public const float CircleRadius = 0.62f;
    /// <summary>The body sinks this far, below the floor, when hidden.</summary>
    public const float HiddenDepth = 1.35f;
    public const float ShowSeconds = 1.2f;
    public const float HideSeconds = 0.9f;
    public const float ShapeHeight = 0.008f;
    /// <summary>Country factor for the columns: a column is 1.5 cm across and the EU average 13.5 cm high.</summary>
    public const float ColumnWidth = 0.015f;
    /// <summary>Metres between the columns of a country, per unit of width.</summary>
    public const float ColumnGap = 0.022f;
    public const float FlagHeight = 0.04f;
    public const float FlagWidth = 0.028f;
    public const string StartPressedEventName = "WelcomeStartPressed";

    public sealed record Parts(HologramController Controller, GameEventArgs StartPressed, GameEventArgsWaitListener Listener);

    public static Parts Build(Transform? parent, Transform playerAnchor, AppController controller, ScreenController? screens)
    {
        ArgumentNullException.ThrowIfNull(playerAnchor);
        ArgumentNullException.ThrowIfNull(controller);
        var lit = new Material(ShaderNames.Lit) { Name = "Hologram" };
        var glow = new Material(ShaderNames.Transparent, Material.TransparentQueue) { Name = "Hologram glow" };

        var root = new SceneNode("Hologram", parent);
        // Off while it is put together, so that nothing wakes before its references are set.
        root.SetActive(false);
        root.Transform.Position = playerAnchor.Position + OffsetFromPlayer;
        var hologram = root.AddComponent<HologramController>();

        // The body: table and countries, risen when shown.
        var body = new SceneNode("Body", root.Transform);
        Solid("Stem", body, Mesh.CreateCylinder(StemRadius, TableHeight, 32), new Vector3(0f, TableHeight * 0.5f, 0f), lit, Palette.TableBody);
        Solid("Foot", body, Mesh.CreateCylinder(StemRadius * 1.6f, 0.04f, 32), new Vector3(0f, 0.02f, 0f), lit, Palette.TableBody);
        Solid("Top", body, Mesh.CreateCylinder(TableRadius, TopThickness, 64), new Vector3(0f, TableHeight - TopThickness * 0.5f, 0f), lit, Palette.TableTop);
        Solid("Rim", body, Ring(TableRadius - 0.015f, TableRadius + 0.004f, 64), new Vector3(0f, TableHeight + 0.002f, 0f), lit, Palette.TableRim);
        var map = new SceneNode("Countries", body.Transform);
        map.Transform.LocalPosition = new Vector3(0f, TableHeight + 0.01f, 0f);
        BuildCountries(map, hologram, lit);

        // The circle on the floor: bright under a shown hologram, dim and small under a hidden one.
        var circleNode = new SceneNode("Circle", root.Transform);
        circleNode.Transform.LocalPosition = new Vector3(0f, 0.012f, 0f);
        var disc = Solid("Disc", circleNode, Mesh.CreateCylinder(CircleRadius, 0.004f, 64), Vector3.Zero, glow, Palette.TableGlow);

        hologram.anim = root.AddComponent<Animator>();
        hologram.anim.Controller = BodyController(body.Transform);
        hologram.circleAnim = circleNode.AddComponent<Animator>();
        hologram.circleAnim.Controller = CircleController(circleNode.Transform, disc);

        // The hint: rings on the floor, answering the welcome screen's start button.
        var ringNode = new SceneNode("HintRing", root.Transform);
        ringNode.Transform.LocalPosition = new Vector3(0f, 0.016f, 0f);
        var ring = Solid("Ring", ringNode, Ring(CircleRadius, CircleRadius + 0.05f, 64), Vector3.Zero, glow, Palette.TableGlow);
        ring.Node.SetActive(false);
        var hint = root.AddComponent<HologramHint>();
        hint.hologram = hologram;
        hint.ring = ring;
        hint.appController = controller;

        var startPressed = new GameEventArgs(StartPressedEventName);
        var listener = root.AddComponent<GameEventArgsWaitListener>();
        listener.Event = startPressed;
        listener.WaitTime = 1.5f;
        listener.Notes = "Once the persona cards have come in after the start button, the hologram beside the player chimes and rings, so that the user notices it.";
        listener.Response.AddListener(_ => hint.Pulse());
        if (screens != null)
        {
            var link = new SceneNode("WelcomeStartEvent", parent).AddComponent<ScreenButtonEventLink>();
            link.screenController = screens;
            link.Event = startPressed;
            link.button = c => ScreenButtonEventLink.MadeScreen<WelcomeScreen>(c)?.startButton;
        }

        controller.holoMapComponent = hologram;
        root.SetActive(true);
        return new Parts(hologram, startPressed, listener);
    }

    /// <summary>The 32 countries from the baked outlines, each with its shape, column root and flag.</summary>
    private static void BuildCountries(SceneNode map, HologramController hologram, Material lit)
    {
        var outlines = EuropeMapAsset.Load();
        if (outlines.Countries.Count == 0) return;
        // Centred on the box around all countries: x east, y north, as the player faces north.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in outlines.Countries.Values)
        foreach (var p in c.Polygons)
        foreach (var point in p.Outer)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }
        var centre = (min + max) * 0.5f;
        Vector2 ToTable(Vector2 p) => (p - centre) * MapScale;

        foreach (var name in Enum.GetValues<Country.CountryNames>())
        {
            if (!outlines.Countries.TryGetValue(name, out var outline))
            {
                Log.Warning($"The hologram has no outline of {name}; the country is left out");
                continue;
            }
            var shape = new ExtrudedShape { Height = ShapeHeight };
            foreach (var polygon in outline.Polygons)
                shape.AddPolygon(polygon.Outer.Select(ToTable).ToArray(), polygon.Holes.Select(h => (IReadOnlyList<Vector2>)h.Select(ToTable).ToArray()).ToArray());
            var node = new SceneNode(name.ToString(), map.Transform);
            node.AddComponent<MeshFilter>().Mesh = shape.Build(name + " hologram");
            node.AddComponent<MeshRenderer>().SharedMaterial = lit;
            var country = node.AddComponent<CountryComponentHologram>();
            country.countryName = name;
            country.width = ColumnWidth;
            country.gap = ColumnGap;

            var label = ToTable(outline.Label);
            var widgetRoot = new SceneNode("WidgetRoot", node.Transform);
            widgetRoot.Transform.LocalPosition = new Vector3(label.X, ShapeHeight, label.Y);
            country.widgetRoot = widgetRoot;

            var flagRoot = new SceneNode("FlagRoot", node.Transform);
            flagRoot.Transform.LocalPosition = new Vector3(label.X, ShapeHeight, label.Y);
            var flag = new SceneNode("Flag", flagRoot.Transform);
            flag.AddComponent<FlagComponentHologram>().flagRoot = flagRoot;
            Solid("Pole", flag, Mesh.CreateBox(new Vector3(0.002f, FlagHeight, 0.002f)), new Vector3(0f, FlagHeight * 0.5f, 0f), lit, Color.White);
            var picture = new SceneNode("Picture", flag.Transform);
            // The flag root's forward points at the player; a sprite shows its face along −Z, so it is turned round.
            picture.Transform.LocalPosition = new Vector3(FlagWidth * 0.5f, FlagHeight - FlagWidth * 0.33f, 0f);
            picture.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
            var sprite = picture.AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.FromPath("flags/" + outline.Iso2.ToLowerInvariant() + ".png", pixelsPerUnit: 128f / FlagWidth);

            hologram.countries.Add(country);
        }
    }

    private static MeshRenderer Solid(string name, SceneNode parent, Mesh mesh, Vector3 position, Material material, Color color)
    {
        var node = new SceneNode(name, parent.Transform);
        node.Transform.LocalPosition = position;
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>A flat ring facing up between two radii.</summary>
    private static Mesh Ring(float inner, float outer, int segments)
    {
        var pos = new Vector3[segments * 2];
        var tris = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            pos[i * 2] = dir * inner;
            pos[i * 2 + 1] = dir * outer;
            int j = (i + 1) % segments, t = i * 6;
            // Clockwise seen from above.
            tris[t] = i * 2; tris[t + 1] = i * 2 + 1; tris[t + 2] = j * 2 + 1;
            tris[t + 3] = i * 2; tris[t + 4] = j * 2 + 1; tris[t + 5] = j * 2;
        }
        var mesh = new Mesh("Ring") { Vertices = pos };
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, pos.Length).ToArray();
        mesh.Triangles = tris;
        return mesh;
    }

    // ---- the two animators: "Show" true brings the hologram up, false sends it down ----

    /// <summary>
    /// Three states: shown (the default, as the hologram stands while the large map is away at
    /// start), showing and hiding; the ends of showing and hiding call FadeInDone and FadeOutDone.
    /// </summary>
    private static AnimatorController ShowHide(string name, Action<float> pose, bool withEvents)
    {
        var controller = new AnimatorController(name).AddBool(HologramController.ShowParameter, true);
        var shown = controller.AddState("Shown", new AnimatorClip(name + " shown", 0f, (_, _) => pose(1f)));
        var fadeIn = new AnimatorClip(name + " show", ShowSeconds, (_, t) => pose(EaseOut(t / ShowSeconds)));
        var fadeOut = new AnimatorClip(name + " hide", HideSeconds, (_, t) => pose(1f - EaseIn(t / HideSeconds)));
        if (withEvents)
        {
            fadeIn.AddEventAtEnd(nameof(HologramController.FadeInDone));
            fadeOut.AddEventAtEnd(nameof(HologramController.FadeOutDone));
        }
        var showing = controller.AddState("Showing", fadeIn);
        var hiding = controller.AddState("Hiding", fadeOut);
        controller.DefaultState = shown;
        shown.AddTransition(hiding).WhenBool(HologramController.ShowParameter, false);
        showing.AddTransition(hiding).WhenBool(HologramController.ShowParameter, false);
        hiding.AddTransition(showing).WhenBool(HologramController.ShowParameter, true);
        return controller;
    }

    private static AnimatorController BodyController(Transform body) => ShowHide("Hologram body", v =>
    {
        body.LocalPosition = new Vector3(0f, -HiddenDepth * (1f - v), 0f);
        // Gone below the floor: nothing of it needs to run or be drawn.
        body.Node.SetActive(v > 0f);
    }, withEvents: true);

    private static AnimatorController CircleController(Transform circle, MeshRenderer disc) => ShowHide("Hologram circle", v =>
    {
        var r = 0.45f + 0.55f * v;
        circle.LocalScale = new Vector3(r, 1f, r);
        disc.Color = Color.Lerp(Palette.TableGlowHidden, Palette.TableGlow, v);
    }, withEvents: false);

    private static float EaseOut(float t) { t = Math.Clamp(t, 0f, 1f); return 1f - (1f - t) * (1f - t); }

    private static float EaseIn(float t) { t = Math.Clamp(t, 0f, 1f); return t * t; }
}
