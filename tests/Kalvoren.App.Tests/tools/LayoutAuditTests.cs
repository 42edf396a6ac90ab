/*
 * Builds a small, sound panel in a headless world, changes one thing about it and checks which
 * layout rules the audit reports. SoundPanel makes the scene, Views supplies the eye's views from
 * the origin, and Audit runs the checks and returns the report. The audit is handed views rather
 * than the panel, so it judges whatever stands in the current world; the host must therefore exist
 * before any node is made, and be stepped before the audit. Further tests cover cases that must
 * not be reported, the placement limits and the measuring functions themselves.
 */
using System.Numerics;
using Kalvoren.App.Tools.Audit;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Tools;

/// <summary>
/// The layout audit on a small panel two metres in front of the eye: a sound panel passes, and each
/// planted fault makes its own rule (and only that one) fire.
/// </summary>
public class LayoutAuditTests
{
    /// <summary>
    /// The first value is the state name, which violations carry back as State.
    /// </summary>
    private static readonly AuditContext Context = new("test", "English", "nobody");

    /// <summary>
    /// Handles to the parts of the sound panel, so that a test can spoil one of them and leave the
    /// others as they are.
    /// </summary>
    private sealed class Panel
    {
        public required SceneNode Canvas;
        public required Image Background;
        public required Label Text;
        public required Button Button;
    }

    // A canvas of 800 × 500 mm at 2 m straight ahead: a blue panel, a line of body text, a button.
    private static Panel SoundPanel(float yaw = 0f)
    {
        var camera = new SceneNode("Head") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The same angle as in Views, so that the camera and the audit see the same picture.
        camera.FieldOfView = 60f;
        var canvas = UiKit.Canvas("Board", null, new Vector2(800f, 500f));
        // The centre moves on a circle of 2 m around the eye and the canvas turns by the same
        // angle, so it is seen straight on at any yaw. For 30 degrees the centre is at x = 1.0, z
        // = 1.73.
        var r = yaw * MathF.PI / 180f;
        canvas.Transform.Position = new Vector3(MathF.Sin(r) * 2f, 0f, MathF.Cos(r) * 2f);
        canvas.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        var background = UiKit.Fill("Background", canvas).AddComponent<Image>();
        // Full opacity matters: a see-through backing is one of the planted faults.
        background.Color = Palette.PanelBlue.WithAlpha(1f);
        var text = UiKit.Rect("Text", canvas, new Vector2(700f, 80f), new Vector2(0f, 120f)).AddComponent<Label>();
        text.Text = "Readable";
        text.FontSize = TypeScale.Body;
        text.Color = Palette.Text;
        // Without wrapping, a text too long for its box runs past the edge instead of starting a
        // second line, which the clipping case relies on.
        text.Wrap = false;
        var buttonNode = UiKit.Rect("Button", canvas, new Vector2(300f, 150f), new Vector2(0f, -120f));
        buttonNode.AddComponent<Image>().Color = Palette.ButtonBlue;
        var button = buttonNode.AddComponent<Button>();
        return new Panel { Canvas = canvas, Background = background, Text = text, Button = button };
    }

    // A shown flag facing the eye, 0.8 × 0.6 m, at a point.
    private static void Flag(string name, Vector3 at)
    {
        var node = new SceneNode(name);
        node.Transform.Position = at;
        var flag = node.AddComponent<FlagComponent>();
        var picture = new SceneNode("Picture", node.Transform);
        flag.spriteRenderer = picture.AddComponent<SpriteRenderer>();
        flag.spriteRenderer.Color = Color.White;
        node.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 0.1f);
        // The fade is kept very short so that the few steps the callers make are enough to show
        // the flag.
        flag.FadeIn(0.01f);
    }

    /// <summary>
    /// Index 0 is the view with the full picture and 1 and 2 are the stereo eyes; the placement
    /// checks use only index 0.
    /// </summary>
    private static AuditView[] Views() => AuditView.For(Vector3.Zero, Quaternion.Identity, 60f, 1280, 720);

    /// <summary>
    /// Placement is checked only on request, with the centre of the canvas in world space as the
    /// point to judge. The planted faults leave it out.
    /// </summary>
    private static LayoutAuditReport Audit(Panel panel, bool placement = false)
    {
        var report = new LayoutAuditReport();
        var audit = new LayoutAudit(report);
        audit.Check(Context, Views());
        if (placement)
        {
            var rt = panel.Canvas.GetComponent<RectTransform>()!;
            audit.CheckPlacement(Context, Views()[0], [("Board", rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)))]);
        }
        return report;
    }

    /// <summary>
    /// Each name must match a case of the switch below. A name without a case would plant nothing,
    /// and the test would fail for want of a violation.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "tiny label", LayoutRules.TextSize },
        { "clipped label", LayoutRules.Clipping },
        { "label on a backing of its own colour", LayoutRules.Contrast },
        { "label on a see-through backing", LayoutRules.Contrast },
        { "small button", LayoutRules.Target },
        { "two labels on top of each other", LayoutRules.Overlap },
        { "button under another canvas", LayoutRules.Covered },
        { "flag wholly behind another", LayoutRules.Covered },
        { "flag behind a panel that takes no pointer hits", LayoutRules.Covered },
        { "label's end behind another panel", LayoutRules.Occluded },
        { "label's end behind a column", LayoutRules.Occluded },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_planted_fault_makes_its_rule_fire(string fault, string rule)
    {
        using var host = new HeadlessHost();
        var panel = SoundPanel();
        switch (fault)
        {
            case "tiny label":
                panel.Text.FontSize = 20f; // 10 mm at 2 m: 10 dmm
                break;
            case "clipped label":
                // 17 glyphs of about 27 mm in a box 300 mm wide (still on the panel).
                panel.Text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300f, 80f);
                // The 17 glyphs need about 460 mm, well over the 300 mm of the box.
                panel.Text.Text = "Readable but long";
                break;
            case "label on a backing of its own colour":
                // Text and backing now have the same colour, which gives a contrast ratio of 1,
                // the lowest there is.
                panel.Text.Color = Palette.PanelBlue.WithAlpha(1f);
                break;
            case "label on a see-through backing":
                // The text keeps its colour; lowering the backing's alpha alone has to break the
                // rule.
                panel.Background.Color = Palette.PanelBlue.WithAlpha(0.5f);
                break;
            case "small button":
                // Only the height changes, from 150 to 60 mm. Seen from 2 m that is about 30 mm at
                // one metre, instead of 75.
                panel.Button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300f, 60f);
                break;
            case "two labels on top of each other":
                // The boxes are 80 mm high and only 10 mm apart in height, so they share 70 mm.
                var second = UiKit.Rect("Second", panel.Canvas, new Vector2(700f, 80f), new Vector2(0f, 130f)).AddComponent<Label>();
                second.Text = "Overlapping";
                second.FontSize = TypeScale.Body;
                second.Color = Palette.Text;
                break;
            case "flag wholly behind another":
                // Both flags lie on one line of sight, as 0.9 / 2 and 1.35 / 3 are both 0.45.
                // Being farther away, the second looks smaller and disappears wholly behind the
                // first. Both stand to the right of the panel, so it plays no part.
                Flag("Front", new Vector3(0.9f, 0f, 2f));
                Flag("Behind", new Vector3(1.35f, 0f, 3f));
                host.Step(3);
                break;
            case "flag behind a panel that takes no pointer hits":
                // The pointer would reach it through the panel, but the eye cannot see it.
                if (panel.Canvas.GetComponent<BaseRaycaster>() is { } raycaster) raycaster.Enabled = false;
                // At 4 m the flag looks half as large as it would at the panel's 2 m, so its whole
                // outline falls within the panel.
                Flag("Hidden", new Vector3(0.1f, -0.1f, 4f));
                host.Step(3);
                break;
            case "label's end behind another panel":
                // A panel nearer the eye over the start of the text's line (its middle still seen).
                var front = UiKit.Canvas("Front", null, new Vector2(150f, 150f));
                // Projected from 1.5 m onto the text's plane at 2 m, this panel covers x from
                // about -0.47 to -0.27 m, which takes in the left end of the text's box at -0.35 m
                // but not its middle.
                front.Transform.Position = new Vector3(-0.28f, 0.09f, 1.5f);
                front.AddComponent<Image>().Color = Palette.InnerPanel.WithAlpha(1f);
                break;
            case "label's end behind a column":
                // A column of the map standing between the eye and the start of the text's line.
                var column = new SceneNode("Column");
                column.Transform.Position = new Vector3(-0.28f, 0.09f, 1.5f);
                // It stands where the panel of the previous case stands, but is a solid mesh, so
                // the rule must also count geometry outside the UI.
                column.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.12f, 0.12f, 0.12f));
                column.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit);
                break;
            case "button under another canvas":
                var cover = UiKit.Canvas("Cover", null, new Vector2(400f, 300f));
                // Projected onto the panel, the cover reaches up to about y = 0.04 m. That hides
                // the whole button but stays below the text, whose box starts at 0.08 m, so no
                // other rule fires.
                cover.Transform.Position = new Vector3(0f, -0.12f, 1.5f);
                cover.AddComponent<Image>().Color = Palette.InnerPanel;
                break;
        }
        // Lets the world take in the planted change before the audit looks at it.
        host.Step();

        var report = Audit(panel);

        Assert.Contains(report.Violations, v => v.Rule == rule);
        // This check would pass on an empty report, so it needs the one before it: together they
        // say that the rule fired and no other did.
        Assert.All(report.Violations, v => Assert.Equal(rule, v.Rule));
        Assert.All(report.Violations, v => Assert.Equal("test", v.State));
    }

    [Fact]
    public void A_sound_panel_in_front_passes_every_rule()
    {
        using var host = new HeadlessHost();
        var panel = SoundPanel();
        host.Step();

        var report = Audit(panel, placement: true);

        Assert.Empty(report.Violations);
        // The counts show that the audit really looked at the label and the button; an audit that
        // found nothing to judge would also report no violations.
        Assert.Equal(1, report.States);
        Assert.Equal(1, report.Labels);
        Assert.Equal(1, report.Targets);
    }

    [Fact]
    public void A_round_body_hides_only_what_its_surface_covers_not_its_box()
    {
        using var host = new HeadlessHost();
        var panel = SoundPanel();
        // A ball halfway to the text, below and left of the line of sight: the line passes
        // through the corner of the ball's box but misses the ball.
        var ball = new SceneNode("Ball");
        // At z = 1 the line to the text passes x = 0, y = 0.06. That is 0.075 m beside and 0.08 m
        // above the ball's centre, about 0.11 m away and so outside its radius of 0.08 m, yet
        // still at the edge of its box.
        ball.Transform.Position = new Vector3(-0.075f, -0.02f, 1f);
        ball.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.08f, 48, 32);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Kalvoren/Lit");
        host.Step();
        var sight = new Ray(Vector3.Zero, panel.Text.RectTransform.Position);
        // Confirms the setup: if the line missed the box too, the test could not tell a check by
        // box from one by surface.
        Assert.True(renderer.WorldBounds.IntersectRay(sight, out _));

        Assert.Empty(Audit(panel).Violations);
    }

    [Fact]
    public void A_text_under_a_box_opened_over_it_is_hidden_not_overlapped()
    {
        using var host = new HeadlessHost();
        var panel = SoundPanel();
        // The box is centred on the text and larger on every side (760 × 160 against 700 × 80 mm),
        // and it is opaque, so nothing of the text shows.
        var box = UiKit.Rect("Box", panel.Canvas, new Vector2(760f, 160f), new Vector2(0f, 120f));
        box.AddComponent<Image>().Color = Palette.InnerPanel.WithAlpha(1f);
        var title = UiKit.Rect("Title", box, new Vector2(700f, 80f), Vector2.Zero).AddComponent<Label>();
        title.Text = "Over it";
        title.FontSize = TypeScale.Body;
        title.Color = Palette.Text;
        host.Step();

        var report = Audit(panel);

        Assert.Empty(report.Violations);
        // Two labels exist but only the title counts, as the covered text is left out of the
        // audit.
        Assert.Equal(1, report.Labels);
    }

    [Fact]
    public void Lines_of_a_panel_seen_at_a_slant_are_judged_by_their_shape_not_their_box()
    {
        using var host = new HeadlessHost();
        var panel = SoundPanel();
        // Moved up and aside and turned about two axes, the lines run diagonally on screen, so
        // their upright bounding boxes grow and meet.
        panel.Canvas.Transform.Position = new Vector3(0.3f, 0.9f, 1.6f);
        panel.Canvas.Transform.LocalRotation = Rotation.Euler(-30f, 50f, 0f);
        var second = UiKit.Rect("Second", panel.Canvas, new Vector2(700f, 80f), new Vector2(0f, 60f)).AddComponent<Label>();
        second.Text = "Readable too";
        second.FontSize = TypeScale.Body;
        second.Color = Palette.Text;
        panel.Text.Text = "Readable line";
        host.Step();

        // The two lines' boxes on screen meet, though the lines keep a gap of a fifth of their height.
        var view = Views()[0];
        (Vector2 Min, Vector2 Max) Box(Label label)
        {
            var line = label.GetLines()[0];
            var rt = label.RectTransform;
            // The em box the audit judges: one font size high, in the middle of the line.
            var middle = line.TopLeft.Y - label.LineHeight / 2f;
            var em = label.FontSize / 2f;
            var corners = new[] { (0f, -em), (line.Width, -em), (line.Width, em), (0f, em) }
                .Select(c => view.ToPixel(rt.TransformPoint(new Vector3(line.TopLeft.X + c.Item1, middle + c.Item2, 0f)))!.Value).ToArray();
            // The smallest and largest pixel coordinates of the four corners give the upright box
            // around the slanted line.
            return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
        }
        var (aMin, aMax) = Box(panel.Text);
        var (bMin, bMax) = Box(second);
        // The size of the shared area: the smaller far edge minus the larger near edge on each
        // axis. Spans of 10 to 50 and 40 to 90 share 50 - 40 = 10; a negative value means a gap.
        // Unless both axes are positive, the test would not exercise the difference between box
        // and shape.
        var meet = Vector2.Min(aMax, bMax) - Vector2.Max(aMin, bMin);
        Assert.True(meet.X > 2f && meet.Y > 2f, $"the boxes do not meet: {meet}");

        var report = Audit(panel);

        // Only the overlap rule is in question, so whatever other rules say about so tilted a
        // panel is ignored.
        Assert.DoesNotContain(report.Violations, v => v.Rule == LayoutRules.Overlap);
    }

    /// <summary>
    /// The allowed turn ends somewhere between 30 and 60 degrees, and both signs are tried so that
    /// left and right are covered.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(-30f, false)]
    [InlineData(60f, true)]
    [InlineData(-90f, true)]
    public void A_panel_that_opens_to_the_side_breaks_the_placement_rule(float yaw, bool breaks)
    {
        using var host = new HeadlessHost();
        var panel = SoundPanel(yaw);
        host.Step();

        var report = new LayoutAuditReport();
        var rt = panel.Canvas.GetComponent<RectTransform>()!;
        // Calls the placement check alone, so the other rules cannot add to the report.
        new LayoutAudit(report).CheckPlacement(Context, Views()[0], [("Board", rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)))]);

        // The audit appends the kind of placement fault to the name passed in, so "Board" comes
        // back as "Board (yaw)"; other placement faults do not count here.
        Assert.Equal(breaks, report.Violations.Any(v => v.Rule == LayoutRules.Placement && v.Element == "Board (yaw)"));
    }

    /// <summary>
    /// White on black gives 1.05 / 0.05 = 21 and equal colours give 1, the two ends of the scale.
    /// The last argument of the assertion is a tolerance of 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.8f, 0f, 1f, 0.8f, 0f, 1f)]
    // White on the panels' blue, the design's main pairing.
    [InlineData(1f, 1f, 1f, 0.0863f, 0.1725f, 0.3373f, 13.7f)]
    public void Contrast_ratios_are_those_of_the_accessibility_guidelines(float r1, float g1, float b1, float r2, float g2, float b2, float expected)
    {
        Assert.Equal(expected, LayoutRules.ContrastRatio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 0.1f);
    }

    [Fact]
    public void A_view_measures_sizes_as_seen_from_one_metre()
    {
        var view = AuditView.For(Vector3.Zero, Quaternion.Identity, 60f, 1280, 720)[0];
        // 20 mm seen from 2 m looks like 10 mm seen from 1 m.
        Assert.Equal(10f, view.Dmm(new Vector3(0f, -0.01f, 2f), new Vector3(0f, 0.01f, 2f)), 0.01f);
        // At one metre the measure equals the real size.
        Assert.Equal(20f, view.Dmm(new Vector3(0f, -0.01f, 1f), new Vector3(0f, 0.01f, 1f)), 0.01f);
        Assert.True(view.Sees(new Vector3(0f, 0f, 2f)));
        // A point behind the eye is never seen, even though it lies on the view's axis.
        Assert.False(view.Sees(new Vector3(0f, 0f, -2f)));
        // The stereo eyes stand half the eye distance to either side and see half as wide a picture.
        var eyes = AuditView.For(Vector3.Zero, Quaternion.Identity, 60f, 1280, 720);
        Assert.Equal(-AuditView.InterpupillaryDistance / 2f, eyes[1].Eye.X, 1e-5f);
        Assert.Equal(640, eyes[2].Width);
        // The point lies at 1.6 / 2 = 0.8 to the side. The full picture reaches tan 30° × 1280 /
        // 720, about 1.03, but one eye's picture, 640 wide, only about 0.51.
        Assert.False(eyes[1].Sees(new Vector3(1.6f, 0f, 2f)));
        Assert.True(eyes[0].Sees(new Vector3(1.6f, 0f, 2f)));
    }
}
