/*
 * Checks the geometry that Image writes into a mesh and the lines that Label lays out, without
 * rendering or raycasting. The image tests set up a graphic, often through Filled, call
 * PopulateMesh on the shared mesh and then measure the result with Extent and Area. The label
 * tests set text and layout properties and read GetLines or the preferred sizes, which follow
 * property changes without a step of the host. Expected numbers come from rectangles centred on
 * the origin, with y pointing up.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

[Collection("static")]
public sealed class ImageAndLabelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;
    private readonly UiMesh mesh = new();

    public ImageAndLabelTests()
    {
        canvas = UiScene.MakeCanvas("canvas", new Vector3(0, 0, 2), new Vector2(400, 400), null);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The origin is a plain number whose meaning depends on the fill method, so it has to come
    /// from the constants for that method. The direction matters only to the radial fills here.
    /// </summary>
    private Image Filled(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var image = UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50)); // (-50,-25)..(50,25)
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        return image;
    }

    /// <summary>
    /// Starts from inverted limits that the first vertex replaces, so an empty mesh would give a
    /// minimum above the maximum. It reads every vertex, even one that no triangle uses.
    /// </summary>
    private (Vector2 Min, Vector2 Max) Extent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// Adds up the triangles and checks their winding on the way. For (-50,-25), (-50,25), (50,25)
    /// the cross product is 0 x 50 - 50 x 100 = -5000, an area of 2500, half of the full rectangle.
    /// Overlapping triangles count twice, so a correct total together with the extent also speaks
    /// against overlaps.
    /// </summary>
    private float Area()
    {
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // The small tolerance admits triangles of zero area and rounding noise.
            Assert.True(cross <= 1e-3f, "triangles wind clockwise as the viewer sees them");
            area += -cross / 2f;
        }
        return area;
    }

    /// <summary>
    /// The share applies to the side along the fill: a quarter of 100 from the right leaves x
    /// 25..50, and 0.4 of 50 from the bottom leaves y -25..-5.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, Image.OriginLeft, 0.5f, -50f, -25f, 0f, 25f)]
    [InlineData(FillMethod.Horizontal, Image.OriginRight, 0.25f, 25f, -25f, 50f, 25f)]
    [InlineData(FillMethod.Vertical, Image.OriginBottom, 0.4f, -50f, -25f, 50f, -5f)]
    [InlineData(FillMethod.Vertical, Image.OriginTop, 1f, -50f, -25f, 50f, 25f)]
    public void Linear_fills_cover_their_share_from_the_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        Filled(method, origin, amount).PopulateMesh(mesh);
        var (min, max) = Extent();
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
        Assert.Equal((x1 - x0) * (y1 - y0), Area(), 2);
    }

    [Theory]
    [InlineData(Image.Origin360Top, true, 0.25f, 0f, 0f, 50f, 25f)]     // top, clockwise: the upper right quarter
    [InlineData(Image.Origin360Top, false, 0.25f, -50f, 0f, 0f, 25f)]   // anticlockwise: upper left
    [InlineData(Image.Origin360Bottom, true, 0.5f, -50f, -25f, 0f, 25f)] // bottom, clockwise: the left half
    [InlineData(Image.Origin360Right, true, 0.75f, -50f, -25f, 50f, 25f)]
    public void Radial_fills_sweep_from_their_origin(int origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        Filled(FillMethod.Radial360, origin, amount, clockwise).PopulateMesh(mesh);
        var (min, max) = Extent();
        Assert.True(Vector2.Distance(new Vector2(x0, y0), min) < 1e-3f, $"min {min}");
        Assert.True(Vector2.Distance(new Vector2(x1, y1), max) < 1e-3f, $"max {max}");
        // The amounts are whole quarter turns, so the sweep ends on an axis and the area is the
        // exact share of 5000. The three-quarter case touches all four sides, so its extent is
        // that of a full image and only the area, 3750, shows the missing quarter.
        Assert.Equal(5000f * amount, Area(), 1);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_nothing_is_drawn_at_zero()
    {
        var image = Filled(FillMethod.Radial360, Image.Origin360Top, 0.3f);
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.PopulateMesh(mesh);
        Assert.Equal(5000f, Area(), 1);
        // Clamped to 0. The mesh still holds the full image from the step before, so the empty
        // index list also shows that PopulateMesh drops old content.
        image.FillAmount = -2f;
        image.PopulateMesh(mesh);
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void Filled_sprites_take_the_matching_part_of_the_texture()
    {
        var texture = new Texture("test/atlas.png", new TextureData(200, 100));
        var image = Filled(FillMethod.Horizontal, Image.OriginLeft, 0.5f);
        image.Sprite = new Sprite(texture, new Rect(100, 0, 100, 100)); // right half of the atlas
        image.PopulateMesh(mesh);
        var us = mesh.Vertices.Select(v => v.Uv.X).ToArray();
        // The sprite covers u 0.5..1 of the atlas, and half a fill takes the first half of that
        // range, 0.5..0.75.
        Assert.Equal(0.5f, us.Min(), 4);
        Assert.Equal(0.75f, us.Max(), 4);
    }

    [Fact]
    public void Sliced_images_keep_their_borders()
    {
        var texture = new Texture("test/panel.png", new TextureData(30, 30));
        var image = UiScene.AddGraphic<Image>("panel", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        image.Sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        image.PopulateMesh(mesh);
        // Borders on four sides cut the image into 3 x 3 patches of two triangles each. The outer
        // columns keep their 10 units and the middle one stretches from 10 to 80.
        Assert.Equal(9 * 6, mesh.Indices.Count);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
        Assert.Equal(5000f, Area(), 1);
    }

    /// <summary>
    /// A carriage return with a line feed counts as one break, break tags match in either case with
    /// or without a slash, other tags stay in the text, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    [InlineData("one<br>two<BR/>three<br />four", new[] { "one", "two", "three", "four" })]
    [InlineData("a\r\nb\rc", new[] { "a", "b", "c" })]
    [InlineData("<b>not a break</b>", new[] { "<b>not a break</b>" })]
    [InlineData("", new[] { "" })]
    public void Line_breaks_come_from_newlines_and_break_tags(string text, string[] expected)
    {
        var label = UiScene.AddGraphic<Label>("label", canvas.Transform, Vector2.Zero, new Vector2(1000, 500));
        label.Text = text;
        Assert.Equal(expected, label.GetLines().Select(l => l.Text));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_long_words()
    {
        // default measure: 0.55 x 20 = 11 units a character; 100 units hold 9 characters
        var label = UiScene.AddGraphic<Label>("label", canvas.Transform, Vector2.Zero, new Vector2(100, 200));
        label.FontSize = 20;
        label.Text = "the quick brown fox abcdefghijklm";
        // "the quick" fills the 9 characters exactly, and the space at a break is dropped. The 13
        // letters of the last word have no space, so they are cut into 9 and 4.
        Assert.Equal(new[] { "the quick", "brown fox", "abcdefghi", "jklm" }, label.GetLines().Select(l => l.Text));
        Assert.Equal(4 * 24f, label.PreferredHeight, 3);
        // The preferred width counts all 33 characters as one line even while wrapping is on,
        // whereas the preferred height follows the wrapped lines: 96 units here, 24 once Wrap is
        // off.
        Assert.Equal(33 * 11f, label.PreferredWidth, 3);

        label.Wrap = false;
        Assert.Equal(new[] { "the quick brown fox abcdefghijklm" }, label.GetLines().Select(l => l.Text));
        Assert.Equal(24f, label.PreferredHeight, 3);
    }

    /// <summary>
    /// A no-break space ties its neighbours into one word: "un emploi" alone would fit in 9
    /// characters, but the colon pulls "emploi" down with it. In "abcdefgh" plus colon, a cut after
    /// 9 or 8 characters would touch the no-break space, so it moves back to 7.
    /// </summary>
    [Theory]
    [InlineData("un emploi\u00A0: oui", new[] { "un", "emploi\u00A0:", "oui" })]
    [InlineData("Monnaie\u00A0: euro", new[] { "Monnaie\u00A0:", "euro" })]
    [InlineData("est-ce vrai\u202F?", new[] { "est-ce", "vrai\u202F?" })]
    // Longer than the width and no space to break at: cut, but not beside the no-break space.
    [InlineData("abcdefgh\u00A0:", new[] { "abcdefg", "h\u00A0:" })]
    [InlineData("abcdefghi\u202F!", new[] { "abcdefgh", "i\u202F!" })]
    [InlineData("abcdefghijk\u00A0: x", new[] { "abcdefghi", "jk\u00A0: x" })]
    public void Wrapping_never_breaks_at_a_no_break_space(string text, string[] lines)
    {
        // 100 units hold 9 characters of the default measure
        var label = UiScene.AddGraphic<Label>("label", canvas.Transform, Vector2.Zero, new Vector2(100, 200));
        label.FontSize = 20;
        label.Text = text;
        Assert.Equal(lines, label.GetLines().Select(l => l.Text));
    }

    /// <summary>
    /// Centred, the first line starts at -176 / 2 = -88 and the 48-unit block has its top at 24. At
    /// the lower right it starts at 100 - 176 = -76, with the top at -50 + 48 = -2.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -88f, 24f)]
    [InlineData(TextAnchor.LowerRight, -76f, -2f)]
    public void Lines_are_aligned_in_the_rectangle(TextAnchor alignment, float firstX, float firstTop)
    {
        // rect (-100,-50)..(100,50); two lines of 24 units; the first 16 x 11 = 176 units wide
        var label = UiScene.AddGraphic<Label>("label", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        label.FontSize = 20;
        label.Alignment = alignment;
        label.Text = "abcdefghijklmnop\nxyz";
        var lines = label.GetLines();
        Assert.Equal(2, lines.Count);
        Assert.Equal(firstX, lines[0].TopLeft.X, 3);
        Assert.Equal(firstTop, lines[0].TopLeft.Y, 3);
        Assert.Equal(firstTop - 24f, lines[1].TopLeft.Y, 3);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_the_measure_can_be_replaced()
    {
        var label = UiScene.AddGraphic<Label>("label", canvas.Transform, Vector2.Zero, new Vector2(500, 50));
        label.FontSize = 20;
        label.Text = "1\n2\n3";
        label.Overflow = VerticalOverflow.Truncate;
        // Two lines take 48 of the 50 units and a third would need 72. With double spacing the
        // second line would start 48 units down, with only 2 left.
        Assert.Equal(new[] { "1", "2" }, label.GetLines().Select(l => l.Text));
        label.LineSpacing = 2f;
        Assert.Equal(new[] { "1" }, label.GetLines().Select(l => l.Text));

        // The measure is set on the type, not on one label, and the existing label uses it at the
        // next query: its width goes from 11 for one character to 7.
        Label.TextMeasure = new FixedMeasure();
        Assert.Equal(7f, label.PreferredWidth);
        Assert.Equal(7f, label.GetLines()[0].Width);
    }

    /// <summary>
    /// Ignores text, size and style, so a width of 7 can come only from this measure.
    /// </summary>
    private sealed class FixedMeasure : ITextMeasure
    {
        public float LineWidth(ReadOnlySpan<char> line, float fontSize, FontStyle style) => 7f;
        public float LineHeight(float fontSize, FontStyle style) => 10f;
    }
}
