/*
 * Checks that a canvas's text scale multiplies through nested canvases into label sizes, and that
 * wrapping and column heights follow. The constructor builds a canvas with a 160 wide column
 * holding one wrapped label and lays it out once; tests then change TextScale. Labels are read
 * straight after the change, while heights are read after a Step or an ApplyLayout, which pass the
 * new size on to the rect.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

/// <summary>
/// A canvas's text scale: its labels measure, wrap and draw at their authored size times the
/// factors of the canvases above them, and what is laid out from them follows a change at once.
/// </summary>
[Collection("static")]
public sealed class TextScaleTests : IDisposable
{
    // The default measure: 0.55 × size a glyph, 1.2 × size a line.
    private const string Text = "aaaa bbbb cccc dddd eeee ffff";
    private const float Size = 20f;

    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;
    private readonly VerticalLayoutGroup column;
    private readonly Label label;

    public TextScaleTests()
    {
        canvas = UiScene.MakeCanvas("canvas", new Vector3(0, 0, 2), new Vector2(400, 600), null);
        var rt = UiScene.MakeRect("column", canvas.Transform, Vector2.Zero, new Vector2(160, 600));
        column = rt.Node.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        label = UiScene.AddGraphic<Label>("label", rt, Vector2.Zero, new Vector2(160, 10));
        label.Text = Text;
        label.FontSize = Size;
        label.Wrap = true;
        // Gives the label its height of two lines before a test records it.
        column.ApplyLayout();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<float, float, float> Scales => new()
    {
        // canvas, nested canvas (0: none), expected factor
        { 1f, 0f, 1f },
        { 1.25f, 0f, 1.25f },
        { 1.5f, 0f, 1.5f },
        { 1.5f, 1f, 1.5f },
        { 1.25f, 2f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_label_measures_and_draws_at_its_size_times_the_factors_of_its_canvases(float scale, float nested, float expected)
    {
        var target = label;
        // Zero keeps the constructor's label; any other value adds a second canvas below the first
        // with a label of its own.
        if (nested > 0f)
        {
            var inner = UiScene.MakeRect("inner", canvas.Transform, Vector2.Zero, new Vector2(300, 100));
            inner.Node.AddComponent<Canvas>().TextScale = nested;
            target = UiScene.AddGraphic<Label>("nested label", inner, Vector2.Zero, new Vector2(300, 100));
            target.Text = Text;
            target.FontSize = Size;
        }
        // Set after the nested label exists, so the factor must reach a label already built. With
        // 1.25 above and 2 below it is 2.5, a drawn size of 50.
        canvas.TextScale = scale;

        Assert.Equal(Size, target.FontSize);
        Assert.Equal(expected, target.TextScale, 5);
        Assert.Equal(Size * expected, target.DrawnFontSize, 4);
        Assert.Equal(1.2f * Size * expected, target.LineHeight, 3);
        // Without wrapping the 29 characters stay on one line, 29 x 11 = 319 wide at factor 1.
        target.Wrap = false;
        Assert.Equal(Text.Length * 0.55f * Size * expected, target.PreferredWidth, 2);
    }

    [Fact]
    public void A_change_of_scale_while_shown_rewraps_the_label_and_its_column_gives_it_the_new_height()
    {
        var lines = label.GetLines().Count;
        var version = label.VisualVersion;
        var height = label.RectTransform.Rect.Height;
        // Glyphs of 11 at 160 wide: three words a line (14 glyphs); at 1.5 times, two.
        Assert.Equal(2, lines);
        Assert.Equal(2 * 1.2f * Size, height, 2);

        canvas.TextScale = 1.5f;
        // Glyphs are now 16.5 wide, so two words with their space take 148.5 and a third would
        // pass 160. The new lines are there before any frame.
        var rewrapped = label.GetLines();
        Assert.NotEqual(version, label.VisualVersion);
        Assert.Equal(3, rewrapped.Count);
        Assert.All(rewrapped, l => Assert.True(l.Width <= 160f, l.Text));
        Assert.Equal(1.2f * Size * 1.5f, rewrapped[0].TopLeft.Y - rewrapped[1].TopLeft.Y, 3);

        host.Step();
        // Three lines of 36 make 108; the rect gets there through the column's layout.
        Assert.Equal(3 * 1.2f * Size * 1.5f, label.RectTransform.Rect.Height, 2);

        canvas.TextScale = 1f;
        host.Step();
        Assert.Equal(lines, label.GetLines().Count);
        Assert.Equal(height, label.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void A_least_size_holds_a_short_text_and_yields_to_a_longer_one()
    {
        var element = label.Node.AddComponent<LayoutElement>();
        // The label needs 48, so the minimum of 100 wins.
        element.MinHeight = 100f;
        column.ApplyLayout();
        Assert.Equal(100f, label.RectTransform.Rect.Height, 2);

        canvas.TextScale = 1.5f;
        column.ApplyLayout();
        // The text now needs 108, more than the minimum, so the minimum no longer decides the
        // height.
        Assert.Equal(3 * 1.2f * Size * 1.5f, label.RectTransform.Rect.Height, 2);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain check for zero or less
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_scale_is_a_positive_number(float scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.TextScale = scale);
}
