using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.UI;

/// <summary>The scroll bar beside a scrolling text: there only while the text is longer than its view, its thumb the part in view.</summary>
public class ScrollableTextTests
{
    private static (ScrollableText Fitter, Label Text) View(float height = 300f)
    {
        var canvas = UiKit.Canvas("Canvas", null, new Vector2(1000f, 1000f));
        var (scroll, text) = ScenarioKit.ScrollText("Body", canvas, new Vector2(600f, height), Vector2.Zero, 40f);
        return (scroll.GetComponent<ScrollableText>()!, text);
    }

    private static string Lines(int n) => string.Join("\n", Enumerable.Range(1, n).Select(i => "Line " + i));

    [Fact]
    public void The_bar_shows_only_while_the_text_is_longer_than_the_view_and_its_thumb_follows_the_scrolling()
    {
        using var host = new HeadlessHost();
        var (fitter, text) = View();
        var cue = fitter.cue!;
        var thumb = fitter.cueThumb!;

        text.Text = "One line.";
        host.Step();
        Assert.False(cue.ActiveSelf);

        text.Text = Lines(20);
        host.Step();
        Assert.True(cue.ActiveSelf);
        var shown = fitter.scrollRect!.Viewport!.Rect.Height / text.PreferredHeight;
        // At the top: the thumb hangs from the top of the track, as long as the share of the text in view.
        Assert.Equal(1f, thumb.AnchorMax.Y, 3);
        Assert.Equal(shown, thumb.AnchorMax.Y - thumb.AnchorMin.Y, 3);

        fitter.scrollRect.VerticalNormalizedPosition = 0f;
        host.Step();
        Assert.Equal(0f, thumb.AnchorMin.Y, 3);
        Assert.Equal(shown, thumb.AnchorMax.Y, 3);

        text.Text = "Short again.";
        host.Step();
        Assert.False(cue.ActiveSelf);
    }

    /// <summary>No line is cut through at the bottom of the view: it holds as many whole lines as fit.</summary>
    [Theory]
    [InlineData(300f)]
    [InlineData(250f)]
    [InlineData(30f)]
    public void The_view_holds_whole_lines(float height)
    {
        using var host = new HeadlessHost();
        var (fitter, text) = View(height);
        text.Text = Lines(20);
        host.Step();
        var view = fitter.scrollRect!.Viewport!.Rect.Height;
        var lines = MathF.Max(1f, MathF.Floor(height / text.LineHeight));
        Assert.Equal(height <= text.LineHeight ? height : lines * text.LineHeight, view, 2);
    }

    [Fact]
    public void The_bar_runs_down_the_right_edge_and_the_text_keeps_clear_of_it()
    {
        using var host = new HeadlessHost();
        var (fitter, text) = View();
        text.Text = Lines(20);
        host.Step();
        var bar = (RectTransform)fitter.cue!.Transform;
        // In the scroll view's own space, whose rectangle runs from −300 to 300 across.
        Assert.Equal(300f, bar.LocalPosition.X + bar.Rect.XMax, 1);
        Assert.Equal(ScenarioKit.ScrollBarWidth, bar.Rect.Width, 1);
        Assert.Equal(300f, bar.Rect.Height, 1);
        // A hair inside the view on both sides, so that no line starts on the mask's very edge.
        Assert.Equal(600f - ScenarioKit.ScrollBarWidth - ScenarioKit.ScrollBarGap - 2f * ScenarioKit.TextSideInset, text.RectTransform.Rect.Width, 1);
    }
}
