using System.Numerics;
using Kalvoren.App.UI.Elements;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Kalvoren.App.MainScene;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tools.Audit;

/// <summary>Where in the experience a snapshot was taken.</summary>
public readonly record struct AuditContext(string State, string Language, string Persona);

/// <summary>
/// The rendered picture, for texts whose backing lets the scene show through: a host with a window
/// draws the view and reads the colours right around a text.
/// </summary>
public interface IAuditPixels
{
    /// <summary>Called when a new moment is judged: pictures drawn for the last one are out of date.</summary>
    void NewSnapshot();

    /// <summary>The colour seen just around the text lines (each an em box of four world corners) from the view, or none.</summary>
    Color? BackdropAround(AuditView view, IReadOnlyList<Vector3[]> lines);

    /// <summary>Writes the view as drawn to a PNG file; false when it could not be written.</summary>
    bool Save(AuditView view, string path);
}

/// <summary>
/// Judges what the head camera sees at one moment against <see cref="LayoutRules"/>: for every
/// shown text (screen labels and 3D labels on the map) its size seen from the eye, its contrast
/// with what is behind it, whether it fits its box and mask, and whether it runs into another
/// text; for every button, toggle, drop-down and flag its size and whether something else would
/// take its pointer hits. Nothing is drawn: the measures come from the scene's own geometry and
/// the text layout, so the audit runs headless as well as in the window.
/// </summary>
public sealed class LayoutAudit
{
    private const float VisibleAlpha = 0.02f;
    // Canvas units a laid-out text may exceed its box by before it counts as cut.
    private const float LayoutTolerance = 0.5f;

    private readonly LayoutAuditReport report;
    private readonly List<TextItem> texts = new();
    private readonly List<TargetItem> targets = new();

    public LayoutAudit(LayoutAuditReport report) => this.report = report;

    /// <summary>
    /// The colour assumed behind the part of a backing that lets the scene show through (the
    /// surroundings' navy); a text whose backing is less opaque than <see cref="LayoutRules.OpaqueBacking"/>
    /// is reported instead, since only the rendered pixels could tell.
    /// </summary>
    public Color SceneBehind { get; set; } = Palette.Navy;

    /// <summary>The rendered picture, when there is one: texts without an opaque backing are judged against its pixels.</summary>
    public IAuditPixels? Pixels { get; set; }

    /// <summary>With a rendered picture: the folder each judged moment's head view is written to.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Checks everything shown now from each of <paramref name="views"/>.</summary>
    public void Check(AuditContext context, IReadOnlyList<AuditView> views)
    {
        report.CountState();
        Pixels?.NewSnapshot();
        Gather();
        var seenTexts = new HashSet<TextItem>();
        var seenTargets = new HashSet<TargetItem>();
        foreach (var view in views)
        {
            var visible = new List<TextItem>();
            foreach (var text in texts)
            {
                if (!view.Sees(text.Centre)) continue;
                if (!text.OnMap && HiddenBehindOtherScreen(view, text) is { } cover)
                    report.Add(new(LayoutRules.Occluded, context.State, context.Language, context.Persona, text.Name + " (behind " + cover + ")", 1f, 0f, view.Name), lowerIsWorse: false);
                if (Occluded(view, text)) continue;
                visible.Add(text);
                seenTexts.Add(text);
                CheckSize(context, view, text);
            }
            CheckOverlaps(context, view, visible);
            foreach (var target in targets)
            {
                if (!view.Sees(target.Centre)) continue;
                seenTargets.Add(target);
                CheckTarget(context, view, target);
            }
        }
        foreach (var text in seenTexts)
        {
            CheckContrast(context, text, views);
            CheckClipping(context, text, views[0].Name);
        }
        report.CountLabels(seenTexts.Count);
        report.CountTargets(seenTargets.Count);
        CheckFlagsGivenWay(context, views[0].Name);
    }

    /// <summary>
    /// Over the map overview every country must be within reach: a flag that gave way (behind a
    /// screen or other flags) leaves its country out.
    /// </summary>
    private void CheckFlagsGivenWay(AuditContext context, string view)
    {
        var controller = AppController.Instance;
        if (controller.Map.OrNone() is not { IsZoomedToMap: true, IsInTransition: false } || controller.Data.OrNone()?.ActiveCountry != null) return;
        foreach (var flag in SceneNode.FindObjectsOfType<FlagComponent>())
        {
            if (!flag.Node.ActiveInHierarchy || flag.IsHidden || flag.IsShownInView || flag.spriteRenderer.IsNone() || flag.spriteRenderer!.Color.A < 0.5f) continue;
            report.Add(new(LayoutRules.Covered, context.State, context.Language, context.Persona, FlagName(flag) + " (gave way)", 1f, 0f, view), lowerIsWorse: false);
        }
    }

    /// <summary>
    /// Checks that each screen shown has opened near where the user was looking when the state began:
    /// <paramref name="look"/> is that view, <paramref name="screens"/> the screens' centres by name.
    /// </summary>
    public void CheckPlacement(AuditContext context, AuditView look, IEnumerable<(string Name, Vector3 Centre)> screens)
    {
        foreach (var (name, centre) in screens)
        {
            var (yaw, pitch) = look.AnglesTo(centre);
            if (MathF.Abs(yaw) > LayoutRules.MaxPlacementYaw)
                report.Add(new(LayoutRules.Placement, context.State, context.Language, context.Persona, name + " (yaw)", MathF.Abs(yaw), LayoutRules.MaxPlacementYaw, look.Name), lowerIsWorse: false);
            if (MathF.Abs(pitch) > LayoutRules.MaxPlacementPitch)
                report.Add(new(LayoutRules.Placement, context.State, context.Language, context.Persona, name + " (pitch)", MathF.Abs(pitch), LayoutRules.MaxPlacementPitch, look.Name), lowerIsWorse: false);
        }
    }

    // ---- what is shown ----

    private sealed class TextItem
    {
        public required string Name;
        public required Label? Label;
        public required TextMesh? Mesh;
        public required bool OnMap;
        public required Color Colour;
        public required Canvas? Canvas;
        /// <summary>Each line's em box: bottom left, bottom right, top right, top left (world).</summary>
        public required List<Vector3[]> Lines;
        public Vector3 Centre;
    }

    private sealed class TargetItem
    {
        public required string Name;
        public required SceneNode Node;
        public required Canvas? Canvas;
        public required Vector3 Centre;
        // Mid-points of the four sides (world): left, right, bottom, top.
        public required Vector3 Left, Right, Bottom, Top;
    }

    private void Gather()
    {
        texts.Clear();
        targets.Clear();
        foreach (var label in SceneNode.FindObjectsOfType<Label>())
        {
            if (!label.IsActiveAndEnabled || string.IsNullOrWhiteSpace(label.Text) || label.DrawColor.A < VisibleAlpha) continue;
            var canvas = label.Canvas;
            if (canvas == null) continue;
            var item = LabelItem(label, canvas);
            if (item != null) texts.Add(item);
        }
        foreach (var mesh in SceneNode.FindObjectsOfType<TextMesh>())
        {
            if (!mesh.IsActiveAndEnabled || string.IsNullOrWhiteSpace(mesh.Text) || mesh.Color.A < VisibleAlpha) continue;
            texts.Add(MeshItem(mesh));
        }
        var controls = new HashSet<SceneNode>();
        foreach (var selectable in SceneNode.FindObjectsOfType<Selectable>())
            if (selectable.IsInteractable() && selectable is not Slider) controls.Add(selectable.Node);
        // Elements that act on a click (info buttons, persona cards); hover-only parts and sliding panels are no targets.
        foreach (var element in SceneNode.FindObjectsOfType<ScreenElement>())
            if (element.IsActiveAndEnabled && element.IsInteractable && element.HandlesClicks && element is not FlagComponent and not PanelElement)
                controls.Add(element.Node);
        foreach (var node in controls)
        {
            if (node.Transform is not RectTransform rt || Canvas.FindFor(node) is not { } canvas) continue;
            // A control whose pictures are all faded out is not shown.
            if (!HasVisibleGraphic(node)) continue;
            targets.Add(RectTarget(Describe(node), node, rt, canvas));
        }
        foreach (var flag in SceneNode.FindObjectsOfType<FlagComponent>())
        {
            if (!flag.Node.ActiveInHierarchy || flag.IsHidden || !flag.ShouldShow) continue;
            if (flag.spriteRenderer.IsNone() || flag.spriteRenderer!.Color.A < 0.5f) continue;
            if (flag.Node.GetComponent<BoxCollider>() is not { Enabled: true } box) continue;
            targets.Add(BoxTarget(FlagName(flag), flag.Node, box));
        }
    }

    private static string FlagName(FlagComponent flag) => Describe(flag.Node) + " " + flag.CountryName;

    /// <summary>The colour a graphic is seen in: its colour and tint, times its picture's own colour where known.</summary>
    private static Color SeenColour(Graphic g)
    {
        var c = g.DrawColor;
        if (g is Image { Sprite: { } sprite } && sprite.Texture.BodyColor is { } body) c *= body;
        return c;
    }

    private static Color SeenColour(SpriteRenderer r)
    {
        var c = r.Color;
        if (r.Sprite is { } sprite && sprite.Texture.BodyColor is { } body) c *= body;
        return c;
    }

    private static bool HasVisibleGraphic(SceneNode node)
    {
        foreach (var g in node.GetComponentsInChildren<Graphic>())
            if (g.IsActiveAndEnabled && g.DrawColor.A >= VisibleAlpha) return true;
        return false;
    }

    private static bool IsOnMap(SceneNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<FlagComponent>() != null || n.GetComponent<MapComponent>() != null || n.GetComponent<CountryComponent>() != null)
                return true;
        return false;
    }

    private static string Describe(SceneNode node) => node.Path;

    private static string Snippet(string text)
    {
        var oneLine = text.Replace('\n', ' ');
        return oneLine.Length <= 32 ? oneLine : oneLine[..31] + "…";
    }

    private static TextItem? LabelItem(Label label, Canvas canvas)
    {
        var rt = label.RectTransform;
        var lines = new List<Vector3[]>();
        var em = label.DrawnFontSize;
        var mask = RectMask.For(label);
        foreach (var line in label.GetLines())
        {
            if (line.Width <= 0f || string.IsNullOrWhiteSpace(line.Text)) continue;
            var middle = line.TopLeft.Y - label.LineHeight / 2f;
            var quad = new[]
            {
                rt.TransformPoint(new Vector3(line.TopLeft.X, middle - em / 2f, 0f)),
                rt.TransformPoint(new Vector3(line.TopLeft.X + line.Width, middle - em / 2f, 0f)),
                rt.TransformPoint(new Vector3(line.TopLeft.X + line.Width, middle + em / 2f, 0f)),
                rt.TransformPoint(new Vector3(line.TopLeft.X, middle + em / 2f, 0f)),
            };
            // A line wholly outside its mask is not shown (a scrolled-away line of a scroll view).
            if (mask != null && !quad.Any(mask.ContainsWorldPoint) && !mask.ContainsWorldPoint((quad[0] + quad[2]) / 2f)) continue;
            lines.Add(quad);
        }
        if (lines.Count == 0) return null;
        return new TextItem
        {
            Name = Describe(label.Node) + " \"" + Snippet(label.Text) + "\"",
            Label = label,
            Mesh = null,
            OnMap = IsOnMap(label.Node),
            Colour = label.DrawColor,
            Canvas = canvas,
            Lines = lines,
            Centre = Centre(lines),
        };
    }

    private static TextItem MeshItem(TextMesh mesh)
    {
        var raw = mesh.Text.Split('\n');
        var lineHeight = mesh.LineHeight * mesh.LineSpacing;
        var em = mesh.LineHeight;
        var unit = mesh.CharacterSize / 10f;
        var widths = raw.Select(l => Label.TextMeasure.LineWidth(l, mesh.EffectiveFontSize, FontStyle.Normal) * unit).ToArray();
        var blockWidth = widths.Length == 0 ? 0f : widths.Max();
        var blockHeight = raw.Length * lineHeight;
        var left = -blockWidth * mesh.Anchor.Horizontal();
        var top = blockHeight * mesh.Anchor.FromTop();
        var align = mesh.Alignment switch { TextAlignment.Center => 0.5f, TextAlignment.Right => 1f, _ => 0f };
        var t = mesh.Transform;
        var lines = new List<Vector3[]>();
        for (var i = 0; i < raw.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(raw[i])) continue;
            var x = left + (blockWidth - widths[i]) * align;
            var middle = top - (i + 0.5f) * lineHeight;
            lines.Add(
            [
                t.TransformPoint(new Vector3(x, middle - em / 2f, 0f)),
                t.TransformPoint(new Vector3(x + widths[i], middle - em / 2f, 0f)),
                t.TransformPoint(new Vector3(x + widths[i], middle + em / 2f, 0f)),
                t.TransformPoint(new Vector3(x, middle + em / 2f, 0f)),
            ]);
        }
        if (lines.Count == 0) lines.Add([t.Position, t.Position, t.Position, t.Position]);
        return new TextItem
        {
            Name = Describe(mesh.Node) + " \"" + Snippet(mesh.Text) + "\"",
            Label = null,
            Mesh = mesh,
            OnMap = true,
            Colour = mesh.Color,
            Canvas = null,
            Lines = lines,
            Centre = Centre(lines),
        };
    }

    private static Vector3 Centre(List<Vector3[]> lines)
    {
        var sum = Vector3.Zero;
        foreach (var q in lines) sum += (q[0] + q[2]) / 2f;
        return sum / lines.Count;
    }

    private static TargetItem RectTarget(string name, SceneNode node, RectTransform rt, Canvas canvas)
    {
        var r = rt.Rect;
        Vector3 P(float x, float y) => rt.TransformPoint(new Vector3(x, y, 0f));
        return new TargetItem
        {
            Name = name,
            Node = node,
            Canvas = canvas,
            Centre = P(r.Center.X, r.Center.Y),
            Left = P(r.XMin, r.Center.Y),
            Right = P(r.XMax, r.Center.Y),
            Bottom = P(r.Center.X, r.YMin),
            Top = P(r.Center.X, r.YMax),
        };
    }

    private static TargetItem BoxTarget(string name, SceneNode node, BoxCollider box)
    {
        var t = node.Transform;
        var c = box.Center;
        var h = box.Size / 2f;
        return new TargetItem
        {
            Name = name,
            Node = node,
            Canvas = null,
            Centre = t.TransformPoint(c),
            Left = t.TransformPoint(c - new Vector3(h.X, 0f, 0f)),
            Right = t.TransformPoint(c + new Vector3(h.X, 0f, 0f)),
            Bottom = t.TransformPoint(c - new Vector3(0f, h.Y, 0f)),
            Top = t.TransformPoint(c + new Vector3(0f, h.Y, 0f)),
        };
    }

    // ---- the rules ----

    private void CheckSize(AuditContext context, AuditView view, TextItem text)
    {
        var q = text.Lines[0];
        var size = view.Dmm((q[0] + q[1]) / 2f, (q[2] + q[3]) / 2f);
        var limit = text.OnMap ? LayoutRules.MinMapTextDmm : LayoutRules.MinScreenTextDmm;
        if (size < limit)
            report.Add(new(LayoutRules.TextSize, context.State, context.Language, context.Persona, text.Name, size, limit, view.Name));
    }

    private void CheckContrast(AuditContext context, TextItem text, IReadOnlyList<AuditView> views)
    {
        var view = views[0].Name;
        var (backing, coverage) = text.Label != null ? CanvasBacking(text) : PlateBacking(text);
        if (coverage < LayoutRules.OpaqueBacking)
        {
            if (Pixels != null)
            {
                CheckRenderedContrast(context, text, views);
                return;
            }
            report.Add(new(LayoutRules.Contrast, context.State, context.Language, context.Persona, text.Name + " (no opaque backing)", coverage, LayoutRules.OpaqueBacking, view));
            return;
        }
        // The backing is premultiplied; the scene shows through what it leaves uncovered.
        var behind = new Color(backing.R + SceneBehind.R * (1f - coverage), backing.G + SceneBehind.G * (1f - coverage), backing.B + SceneBehind.B * (1f - coverage));
        var shown = LayoutRules.Over(text.Colour, behind);
        var ratio = LayoutRules.ContrastRatio(shown, behind);
        var large = EmDmmAtDistance(text) >= LayoutRules.LargeTextDmm;
        var limit = large ? LayoutRules.MinLargeTextContrast : LayoutRules.MinContrast;
        if (ratio < limit)
            report.Add(new(LayoutRules.Contrast, context.State, context.Language, context.Persona, text.Name, ratio, limit, view));
    }

    // Against the picture: in every mono view that shows the text, what is drawn around it.
    private void CheckRenderedContrast(AuditContext context, TextItem text, IReadOnlyList<AuditView> views)
    {
        var large = EmDmmAtDistance(text) >= LayoutRules.LargeTextDmm;
        var limit = large ? LayoutRules.MinLargeTextContrast : LayoutRules.MinContrast;
        foreach (var view in views)
        {
            if (!view.Name.EndsWith(" mono", StringComparison.Ordinal) || !view.Sees(text.Centre)) continue;
            if (Pixels!.BackdropAround(view, text.Lines) is not { } backdrop) continue;
            var ratio = LayoutRules.ContrastRatio(LayoutRules.Over(text.Colour, backdrop), backdrop);
            if (ratio < limit)
                report.Add(new(LayoutRules.Contrast, context.State, context.Language, context.Persona, text.Name + " (as drawn)", ratio, limit, view.Name));
        }
    }

    // The em height seen from where the player stands (the main camera), for the large-text allowance.
    private static float EmDmmAtDistance(TextItem text)
    {
        var camera = Camera.Main;
        if (camera.IsNone()) return 0f;
        var eye = camera!.Transform.Position;
        var q = text.Lines[0];
        var view = new AuditView("", eye, camera.Transform.Rotation, camera.FieldOfView, 1, 1);
        return view.Dmm((q[0] + q[1]) / 2f, (q[2] + q[3]) / 2f);
    }

    /// <summary>
    /// The graphics drawn before a label whose rectangles hold all of its text, composited from the
    /// back: premultiplied colour and how much of the scene they cover.
    /// </summary>
    private static (Color Colour, float Coverage) CanvasBacking(TextItem text)
    {
        var label = text.Label!;
        var layers = new List<Graphic>();
        var canvas = text.Canvas!;
        // The label's own canvas up to its depth, then the canvases it is nested in (drawn before it).
        var chain = new List<Canvas>();
        for (var c = canvas; c != null; c = c.ParentCanvas) chain.Add(c);
        for (var ci = chain.Count - 1; ci >= 0; ci--)
        {
            var graphics = chain[ci].Graphics;
            foreach (var g in graphics)
            {
                if (ReferenceEquals(g, label)) break;
                if (g is Label || g.DrawColor.A < VisibleAlpha) continue;
                if (Holds(g.RectTransform, text.Lines)) layers.Add(g);
            }
        }
        return Composite(layers.Select(SeenColour));
    }

    private static bool Holds(RectTransform rt, List<Vector3[]> lines)
    {
        var r = rt.Rect;
        foreach (var quad in lines)
        foreach (var corner in quad)
        {
            var local = rt.InverseTransformPoint(corner);
            if (local.X < r.XMin - LayoutTolerance || local.X > r.XMax + LayoutTolerance || local.Y < r.YMin - LayoutTolerance || local.Y > r.YMax + LayoutTolerance)
                return false;
        }
        return true;
    }

    /// <summary>A 3D label's backing: sprites beside it (under the same parent) whose bounds hold its text.</summary>
    private static (Color Colour, float Coverage) PlateBacking(TextItem text)
    {
        var parent = text.Mesh!.Node.Parent;
        if (parent == null) return (Color.Clear, 0f);
        var layers = new List<Color>();
        foreach (var sprite in parent.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!sprite.IsActiveAndEnabled || sprite.Color.A < VisibleAlpha) continue;
            var b = sprite.WorldBounds;
            var grown = new Bounds(b.Center, b.Size + new Vector3(0.02f));
            if (text.Lines.All(q => q.All(grown.Contains))) layers.Add(SeenColour(sprite));
        }
        return Composite(layers);
    }

    private static (Color Colour, float Coverage) Composite(IEnumerable<Color> backToFront)
    {
        float r = 0f, g = 0f, b = 0f, coverage = 0f;
        foreach (var c in backToFront)
        {
            var a = Math.Clamp(c.A, 0f, 1f);
            r = c.R * a + r * (1f - a);
            g = c.G * a + g * (1f - a);
            b = c.B * a + b * (1f - a);
            coverage = a + coverage * (1f - a);
        }
        return (new Color(r, g, b, coverage), coverage);
    }

    private void CheckClipping(AuditContext context, TextItem text, string view)
    {
        var label = text.Label;
        if (label == null || Scrolls(label)) return;
        var rect = label.RectTransform.Rect;
        var needed = label.PreferredHeight;
        if (needed > rect.Height + LayoutTolerance)
            report.Add(new(LayoutRules.Clipping, context.State, context.Language, context.Persona, text.Name + " (height)", needed, rect.Height, view), lowerIsWorse: false);
        var widest = label.Wrap ? LongestWord(label) : label.PreferredWidth;
        if (widest > rect.Width + LayoutTolerance)
            report.Add(new(LayoutRules.Clipping, context.State, context.Language, context.Persona, text.Name + " (width)", widest, rect.Width, view), lowerIsWorse: false);
        if (RectMask.For(label) is { } mask)
        {
            foreach (var quad in text.Lines)
            {
                if (quad.All(mask.ContainsWorldPoint)) continue;
                report.Add(new(LayoutRules.Clipping, context.State, context.Language, context.Persona, text.Name + " (mask)", 1f, 0f, view), lowerIsWorse: false);
                break;
            }
        }
    }

    private static float LongestWord(Label label)
    {
        var widest = 0f;
        foreach (var word in label.DisplayText.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            widest = MathF.Max(widest, Label.TextMeasure.LineWidth(word, label.DrawnFontSize, label.FontStyle));
        return widest;
    }

    /// <summary>Whether a label lies in a scroll view that can be scrolled and shows that it can.</summary>
    private static bool Scrolls(Label label)
    {
        for (var n = label.Node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollRect>() == null) continue;
            return n.GetComponent<ScrollableText>() is { } text && text.ShowsScrollCue;
        }
        return false;
    }

    private void CheckOverlaps(AuditContext context, AuditView view, List<TextItem> visible)
    {
        var boxes = new List<(TextItem Text, Vector2[] Quad, Vector2 Min, Vector2 Max)>();
        foreach (var text in visible)
        foreach (var quad in text.Lines)
        {
            var corners = new Vector2[4];
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            var whole = true;
            for (var k = 0; k < 4; k++)
            {
                if (view.ToPixel(quad[k]) is not { } p) { whole = false; break; }
                corners[k] = p;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            if (whole) boxes.Add((text, corners, min, max));
        }
        for (var i = 0; i < boxes.Count; i++)
        for (var j = i + 1; j < boxes.Count; j++)
        {
            var (a, aQuad, aMin, aMax) = boxes[i];
            var (b, bQuad, bMin, bMax) = boxes[j];
            if (ReferenceEquals(a, b)) continue;
            var bounds = Vector2.Min(aMax, bMax) - Vector2.Max(aMin, bMin);
            if (bounds.X <= OverlapSlack || bounds.Y <= OverlapSlack) continue;
            // Lines seen at a slant are slanted quadrilaterals: their boxes may meet where they do not.
            var depth = Penetration(aQuad, bQuad);
            if (depth <= OverlapSlack) continue;
            var (first, second) = string.CompareOrdinal(a.Name, b.Name) < 0 ? (a, b) : (b, a);
            report.Add(new(LayoutRules.Overlap, context.State, context.Language, context.Persona, first.Name + " × " + second.Name, depth, 0f, view.Name), lowerIsWorse: false);
        }
    }

    // Pixels that two glyph boxes may share: ones that merely touch do not run into each other.
    private const float OverlapSlack = 1f;

    /// <summary>How far two convex quadrilaterals reach into each other (the least overlap along their edges' normals), pixels; 0 when apart.</summary>
    private static float Penetration(Vector2[] a, Vector2[] b)
    {
        var least = float.MaxValue;
        foreach (var poly in new[] { a, b })
        for (var k = 0; k < poly.Length; k++)
        {
            var edge = poly[(k + 1) % poly.Length] - poly[k];
            if (edge.LengthSquared() < 1e-8f) continue;
            var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            var (aMin, aMax) = Project(a, axis);
            var (bMin, bMax) = Project(b, axis);
            var overlap = MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin);
            if (overlap <= 0f) return 0f;
            least = MathF.Min(least, overlap);
        }
        return least == float.MaxValue ? 0f : least;
    }

    private static (float Min, float Max) Project(Vector2[] poly, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    private void CheckTarget(AuditContext context, AuditView view, TargetItem target)
    {
        var size = MathF.Min(view.Dmm(target.Left, target.Right), view.Dmm(target.Bottom, target.Top));
        if (size < LayoutRules.MinTargetDmm)
            report.Add(new(LayoutRules.Target, context.State, context.Language, context.Persona, target.Name, size, LayoutRules.MinTargetDmm, view.Name));
        if (CoveredBy(view, target) is { } cover)
            report.Add(new(LayoutRules.Covered, context.State, context.Language, context.Persona, target.Name + " (under " + cover + ")", 1f, 0f, view.Name), lowerIsWorse: false);
    }

    /// <summary>
    /// What would take the pointer's hits instead of a target: another canvas over its middle, or
    /// anything over all of it (its middle and a point towards each side), so that it cannot be hit
    /// at all; none when it can be pointed at.
    /// </summary>
    private static string? CoveredBy(AuditView view, TargetItem target)
    {
        // A flag behind an opaque panel cannot be seen, whether or not the panel takes its hits.
        if (target.Canvas == null && PanelInFront(view, null, target.Centre) is { } panel) return panel;
        var centre = CoverAt(view, target, target.Centre);
        if (centre is { Canvas: true }) return centre.Value.Name;
        if (centre == null) return null;
        foreach (var side in new[] { target.Left, target.Right, target.Bottom, target.Top })
            if (CoverAt(view, target, Vector3.Lerp(target.Centre, side, 0.6f)) == null) return null;
        return centre.Value.Name;
    }

    /// <summary>What the pointer aimed from the eye at <paramref name="point"/> of the target meets before the target, if anything.</summary>
    private static (string Name, bool Canvas)? CoverAt(AuditView view, TargetItem target, Vector3 point)
    {
        var towards = point - view.Eye;
        var reach = towards.Length();
        if (reach < 1e-4f) return null;
        var ray = new Ray(view.Eye, towards / reach);
        // The target's own distance along the ray (its plane for a control, its box for a flag).
        var own = reach;
        if (target.Canvas == null && target.Node.GetComponent<Collider>() is { } box && box.Raycast(ray, out var boxHit)) own = boxHit.Distance;
        const float Slack = 0.002f;

        if (Physics.Raycast(ray, out var hit, own - Slack) && !IsPartOf(hit.Collider!.Node, target.Node))
            return (hit.Collider.Node.GetComponent<FlagComponent>() is { } flag ? hit.Collider.Node.Path + " " + flag.CountryName : hit.Collider.Node.Path, false);
        foreach (var canvas in Canvas.AllCanvases)
        {
            if (ReferenceEquals(canvas, target.Canvas) || canvas.Node.GetComponent<BaseRaycaster>() is not { IsActiveAndEnabled: true }) continue;
            if (target.Canvas != null && IsNested(canvas, target.Canvas)) continue;
            var graphics = canvas.Graphics;
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.RaycastTarget || !g.Raycast(ray)) continue;
                if (Vector3.Dot(view.Forward, g.Node.Transform.Forward) <= 0f) continue;
                if (!UiGeometry.RayToLocalPoint(g.RectTransform, ray, out _, out var distance)) continue;
                var inFront = distance < own - Slack;
                var sortsOver = MathF.Abs(distance - own) <= Slack && target.Canvas != null && canvas.SortingOrder > target.Canvas.SortingOrder;
                if ((inFront || sortsOver) && !IsPartOf(g.Node, target.Node)) return (g.Node.Path, true);
            }
        }
        return null;
    }

    private static bool IsNested(Canvas a, Canvas b)
    {
        for (var c = a.ParentCanvas; c != null; c = c.ParentCanvas) if (ReferenceEquals(c, b)) return true;
        for (var c = b.ParentCanvas; c != null; c = c.ParentCanvas) if (ReferenceEquals(c, a)) return true;
        return false;
    }

    private static bool IsPartOf(SceneNode node, SceneNode of)
    {
        for (var n = node; n != null; n = n.Parent) if (n == of) return true;
        return false;
    }

    /// <summary>
    /// What stands in front of a screen text, wholly or at an end of one of its lines, so that part
    /// of it cannot be read: the opaque panel of an unrelated canvas (another screen), or a shown
    /// 3D body (a column of the map, a building); none when nothing does. Boxes opened over a text
    /// within its own screen are meant to cover it.
    /// </summary>
    private static string? HiddenBehindOtherScreen(AuditView view, TextItem text)
    {
        if (text.Canvas == null) return null;
        foreach (var quad in text.Lines)
            foreach (var point in new[] { (quad[0] + quad[3]) / 2f, (quad[0] + quad[2]) / 2f, (quad[1] + quad[2]) / 2f })
                if ((PanelInFront(view, text.Canvas, point) ?? BodyInFront(view, point)) is { } cover) return cover;
        return null;
    }

    /// <summary>A shown mesh that the line from the eye to <paramref name="point"/> passes through on its way.</summary>
    private static string? BodyInFront(AuditView view, Vector3 point)
    {
        var towards = point - view.Eye;
        var reach = towards.Length();
        if (reach < 1e-4f) return null;
        var ray = new Ray(view.Eye, towards / reach);
        foreach (var renderer in Renderer.All)
        {
            if (renderer is not MeshRenderer mesh || mesh.Mesh == null || mesh.Color.A < SeenBodyAlpha) continue;
            var box = mesh.WorldBounds;
            // Boxes about the eye (the sky, the room) surround everything.
            if (box.Contains(view.Eye)) continue;
            // The box first, as a cheap test; then the surface itself (a round table top's box sticks out at its corners).
            if (box.IntersectRay(ray, out var distance) && distance < reach - 0.02f && SurfaceBefore(mesh, ray, reach - 0.02f))
                return mesh.Node.Path;
        }
        return null;
    }

    /// <summary>Whether <paramref name="ray"/> meets a triangle of the renderer's mesh nearer than <paramref name="reach"/>.</summary>
    private static bool SurfaceBefore(MeshRenderer renderer, Ray ray, float reach)
    {
        var mesh = renderer.Mesh!;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = Vector3.Transform(vertices[triangles[i]], toWorld);
            var b = Vector3.Transform(vertices[triangles[i + 1]], toWorld);
            var c = Vector3.Transform(vertices[triangles[i + 2]], toWorld);
            if (RayMeetsTriangle(ray, a, b, c, out var t) && t < reach) return true;
        }
        return false;
    }

    // Both faces count: a body seen from inside or from behind its winding still hides what lies past it.
    private static bool RayMeetsTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var ab = b - a;
        var ac = c - a;
        var p = Vector3.Cross(ray.Direction, ac);
        var det = Vector3.Dot(ab, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var inverse = 1f / det;
        var s = ray.Origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, ab);
        var v = Vector3.Dot(ray.Direction, q) * inverse;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(ac, q) * inverse;
        return t > 0f;
    }

    /// <summary>A body this opaque in front of a text stands in the way of reading it (faded columns included).</summary>
    private const float SeenBodyAlpha = 0.2f;

    private static string? PanelInFront(AuditView view, Canvas? own, Vector3 point)
    {
        var towards = point - view.Eye;
        var reach = towards.Length();
        if (reach < 1e-4f) return null;
        var ray = new Ray(view.Eye, towards / reach);
        foreach (var canvas in Canvas.AllCanvases)
        {
            if (own != null && (ReferenceEquals(canvas, own) || IsNested(canvas, own) || SameScreen(canvas, own))) continue;
            foreach (var g in canvas.Graphics)
            {
                if (g is Label || !g.IsActiveAndEnabled || SeenColour(g).A < LayoutRules.OpaqueBacking) continue;
                if (!UiGeometry.RayToLocalPoint(g.RectTransform, ray, out var local, out var distance)) continue;
                if (distance >= reach - 0.005f || !g.RectTransform.Rect.Contains(local)) continue;
                return g.Node.Path;
            }
        }
        return null;
    }

    // Canvases of one screen (a board and the panels beside it) are laid out together.
    private static bool SameScreen(Canvas a, Canvas b)
    {
        var screen = a.Node.GetComponentInParent<BaseScreen>(includeInactive: true);
        return screen != null && ReferenceEquals(screen, b.Node.GetComponentInParent<BaseScreen>(includeInactive: true));
    }

    /// <summary>
    /// Whether an opaque panel hides a text from the eye: one of another canvas standing in front of
    /// it, or one of its own canvas drawn after it (a box opened over a text panel), or of a canvas
    /// nested in it or sorted over it.
    /// </summary>
    private static bool Occluded(AuditView view, TextItem text)
    {
        var point = text.Centre;
        var towards = point - view.Eye;
        var reach = towards.Length();
        if (reach < 1e-4f) return false;
        var ray = new Ray(view.Eye, towards / reach);
        var own = text.Canvas;
        foreach (var canvas in Canvas.AllCanvases)
        {
            var related = own != null && (ReferenceEquals(canvas, own) || IsNested(canvas, own));
            // Within the label's own canvas only what is drawn after it hides it.
            var after = !related ? 0 : ReferenceEquals(canvas, own) ? text.Label!.Depth + 1 : DrawnAfter(canvas, own!) ? 0 : int.MaxValue;
            var graphics = canvas.Graphics;
            for (var i = after; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (g is Label || SeenColour(g).A < LayoutRules.OpaqueBacking) continue;
                if (!UiGeometry.RayToLocalPoint(g.RectTransform, ray, out var local, out var distance)) continue;
                if (!related && distance >= reach - 0.005f) continue;
                if (g.RectTransform.Rect.Contains(local)) return true;
            }
        }
        return false;
    }

    // A canvas related to the label's own is drawn after it when it lies inside it or sorts over it.
    private static bool DrawnAfter(Canvas canvas, Canvas own)
    {
        for (var c = canvas.ParentCanvas; c != null; c = c.ParentCanvas) if (ReferenceEquals(c, own)) return true;
        return canvas.SortingOrder > own.SortingOrder;
    }
}
