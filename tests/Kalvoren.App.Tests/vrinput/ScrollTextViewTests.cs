/*
 * Checks that a scrolling text view resizes its content to fit its text when the host steps, and
 * that a scroll event moves the view away from the top.
 */
using System.Numerics;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.VRInput;

public class ScrollTextViewTests
{
    [Fact]
    public void The_content_stays_as_tall_as_its_text()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneNode("canvas");
        canvas.AddComponent<Canvas>();
        var view = ScrollTextView.Build(canvas.Transform, "view", new Vector2(600f, 300f), Vector2.Zero, 30f, Color.Black, padding: 20f);
        var content = view.Scroll.Content!;
        var lineHeight = view.Text.LineHeight;

        view.Text.Text = "one\ntwo";
        host.Step();
        // The padding of 20 applies above and below, so two lines need twice the line height plus
        // 40.
        Assert.Equal(2 * lineHeight + 40f, content.Rect.Height, 3);

        view.Text.Text = string.Join("\n", Enumerable.Range(1, 30).Select(i => "line " + i));
        host.Step();
        Assert.Equal(30 * lineHeight + 40f, content.Rect.Height, 3);
        Assert.Equal(1f, view.Scroll.VerticalNormalizedPosition, 3); // the text's top in view

        // A scroll towards the end moves the content up.
        var record = new PointerEventData(null) { ScrollDelta = new Vector2(0f, -200f) };
        // A normalized position of 1 is the top, so scrolling towards the end must lower it.
        view.Scroll.OnScroll(record);
        Assert.True(view.Scroll.VerticalNormalizedPosition < 1f);
    }
}
