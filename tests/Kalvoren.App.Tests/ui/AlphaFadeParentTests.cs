/*
 * Checks how AlphaFadeParent changes the alpha of the images below it and when it switches their
 * nodes on or off. Build gives each test its own panel, and the test then calls Fade with a target
 * alpha, a duration and a delay, or SetAlpha. A HeadlessHost moves time forward in between, so
 * alpha and ActiveSelf are read at chosen moments of the fade.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.UI;

public class AlphaFadeParentTests
{
    private sealed class Panel
    {
        public AlphaFadeParent Fader = null!;
        public Image Background = null!, Half = null!, Fixed = null!;
    }

    /// <summary>A panel with a plain image, one faded to at most 0.5 and one whose node fading never switches.</summary>
    private static Panel Build()
    {
        var root = new SceneNode("Panel");
        // The tree is put together under an inactive root, so the three images exist and the alpha
        // and isEnabled values are set before anything below it becomes active.
        root.SetActive(false);
        var panel = new Panel { Fader = root.AddComponent<AlphaFadeParent>() };
        panel.Background = new SceneNode("Background", root.Transform).AddComponent<Image>();
        var half = new SceneNode("Half", root.Transform);
        panel.Half = half.AddComponent<Image>();
        half.AddComponent<AlphaFadeElement>().alpha = 0.5f;
        var fixedNode = new SceneNode("Fixed", root.Transform);
        panel.Fixed = fixedNode.AddComponent<Image>();
        fixedNode.AddComponent<AlphaFadeElement>().isEnabled = false;
        root.SetActive(true);
        return panel;
    }

    [Fact]
    public void A_fade_out_ignores_its_delay_and_switches_the_nodes_off_at_its_end()
    {
        using var host = new HeadlessHost(0.1f);
        var panel = Build();

        panel.Fader.Fade(0f, 1f, 5f);
        // If the 5 s delay counted, the alpha would still be 1 here; instead half of the 1 s fade
        // has run.
        host.StepSecondsFor(0.5f);
        Assert.InRange(panel.Background.Color.A, 0.01f, 0.99f);
        Assert.True(panel.Background.Node.ActiveSelf);

        host.StepSecondsFor(0.6f);
        Assert.Equal(0f, panel.Background.Color.A);
        Assert.False(panel.Background.Node.ActiveSelf);
        Assert.False(panel.Half.Node.ActiveSelf);
        // Its element keeps fading from switching it.
        Assert.True(panel.Fixed.Node.ActiveSelf);
        Assert.Equal(0f, panel.Fixed.Color.A);
    }

    [Fact]
    public void A_fade_in_stops_the_running_fade_out_so_that_its_end_does_not_switch_the_graphic_off()
    {
        using var host = new HeadlessHost(0.1f);
        var panel = Build();

        panel.Fader.Fade(0f, 1f, 0f);
        host.StepSecondsFor(0.5f);
        panel.Fader.Fade(1f, 1f, 0f);
        // The first fade would have ended 0.5 s into this wait and the second ends after 1 s, so
        // both ends have passed before the asserts.
        host.StepSecondsFor(2f);

        Assert.True(panel.Background.Node.ActiveSelf);
        Assert.Equal(1f, panel.Background.Color.A);
    }

    [Fact]
    public void A_fade_in_waits_its_delay_and_stops_at_each_graphics_maximum_while_set_alpha_does_not()
    {
        using var host = new HeadlessHost(0.1f);
        var panel = Build();
        panel.Fader.SetAlpha(0f);
        Assert.False(panel.Background.Node.ActiveSelf);
        // SetAlpha switches even this node, which Fade leaves alone because its element has
        // isEnabled off.
        Assert.False(panel.Fixed.Node.ActiveSelf);

        panel.Fader.Fade(1f, 1f, 1f);
        // Fade switches the nodes on within the call; only the alpha waits for the delay.
        Assert.True(panel.Background.Node.ActiveSelf);
        Assert.True(panel.Half.Node.ActiveSelf);
        Assert.False(panel.Fixed.Node.ActiveSelf);
        host.StepSecondsFor(0.9f);
        Assert.Equal(0f, panel.Background.Color.A);
        // 0.9 + 1.2 = 2.1 s, just past the 1 s delay plus the 1 s fade.
        host.StepSecondsFor(1.2f);
        Assert.Equal(1f, panel.Background.Color.A);
        Assert.Equal(0.5f, panel.Half.Color.A);

        panel.Fader.SetAlpha(1f);
        Assert.Equal(1f, panel.Half.Color.A);
        Assert.True(panel.Fixed.Node.ActiveSelf);
    }

    [Fact]
    public void Without_time_to_take_a_fade_is_done_at_once()
    {
        using var host = new HeadlessHost();
        var panel = Build();

        panel.Fader.Fade(0f, 0f, 0f);
        Assert.False(panel.Background.Node.ActiveSelf);
        Assert.Equal(0f, panel.Background.Color.A);

        panel.Fader.Fade(1f, 0f, 0f);
        Assert.True(panel.Background.Node.ActiveSelf);
        Assert.Equal(1f, panel.Background.Color.A);
        Assert.Equal(0.5f, panel.Half.Color.A);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Graphics_added_later_join_only_when_the_parts_are_collected_on_every_fade(bool alwaysRefresh, float alphaAfter)
    {
        using var host = new HeadlessHost();
        var panel = Build();
        panel.Fader.isAlwaysRefresh = alwaysRefresh;
        // The fader gets a frame before the late image exists. Without isAlwaysRefresh the image
        // is therefore not among its parts and keeps alpha 1; with it, Fade collects the parts
        // again and takes the image to 0.
        host.Step();
        var late = new SceneNode("Late", panel.Fader.Transform).AddComponent<Image>();

        panel.Fader.Fade(0f, 0f, 0f);

        Assert.Equal(alphaAfter, late.Color.A);
    }
}
