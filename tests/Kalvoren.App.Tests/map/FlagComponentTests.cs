/*
 * Checks how a country's flag hangs in the scene, fades, answers the pointer and dims near the
 * player, and how a country list entry is tinted on hover. Each test builds its own MapStage of
 * three square countries around a player anchor at the origin, so no state passes between tests.
 * Time moves in steps of 1/30 s when the test asks for it: a fade is started, stepped past its
 * length and then read.
 */
using System.Numerics;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;
using static Country;

namespace Kalvoren.App.Tests.Map;

public class FlagComponentTests
{
    [Fact]
    public void A_flag_leaves_its_country_for_the_ui_parent_yet_is_traced_back_to_it()
    {
        using var stage = new MapStage();
        var germany = stage.Country(CountryNames.Germany);
        var flag = germany.Flag!;
        // Two parents up, because the flag sits under a node of its own that carries the UiMover,
        // and that node is the child of the tagged UI parent.
        Assert.Equal(UiMover.UiElementsParentTag, flag.Node.Parent!.Parent!.Tag);
        Assert.Same(germany, FlagComponent.GetCountryForFlag(flag));
        Assert.Null(FlagComponent.GetCountryForFlag(null));
        Assert.Null(FlagComponent.GetCountryForFlag(new SceneNode("Loose").AddComponent<ScreenElement>()));
        // It arrives at its own size although the hidden map it stood on is shrunk.
        Assert.Equal(1f, flag.Transform.LossyScale.X, 4);
        stage.Host.Step();
        var over = germany.Transform.Position;
        Assert.Equal(over.X, flag.Transform.Position.X, 4);
        Assert.Equal(over.Z, flag.Transform.Position.Z, 4);
        Assert.Equal("flags/de_grey.png", flag.spriteRenderer!.Sprite!.TexturePath);
    }

    [Fact]
    public void Fades_run_their_course_a_later_one_replaces_an_earlier_and_a_hidden_flag_does_not_fade_in()
    {
        using var stage = new MapStage();
        var flag = stage.Country(CountryNames.France).Flag!;
        flag.FadeIn(1f);
        // Halfway through, the sprite is partly opaque but ShouldShow is still false: it turns
        // true once a fade-in has finished, here by 1.1 s, and false as soon as a fade-out is
        // called.
        stage.Seconds(0.5f);
        Assert.False(flag.ShouldShow);
        Assert.InRange(flag.spriteRenderer!.Color.A, 0.2f, 0.99f);
        stage.Seconds(0.6f);
        Assert.True(flag.ShouldShow);
        Assert.Equal(1f, flag.nameComp!.Color.A);

        var faded = 0;
        flag.FadeOut(1f, () => faded++);
        Assert.False(flag.ShouldShow);
        stage.Seconds(0.5f);
        flag.FadeIn(1f);
        // 1.2 s outlasts both the new 1 s fade-in and the 0.5 s the old fade-out had left, so a
        // completion still pending would have fired by now.
        stage.Seconds(1.2f);
        // The fade-out was superseded: its completion never ran and the flag is up.
        Assert.Equal(0, faded);
        Assert.True(flag.ShouldShow);
        flag.FadeOut(0.5f, () => faded++);
        stage.Seconds(0.6f);
        Assert.Equal(1, faded);
        Assert.Equal(0f, flag.line!.Color.A);

        // The flag is already at alpha 0, so opacity found afterwards could only come from the
        // refused fade-in.
        flag.HideForSession(true);
        flag.FadeIn(1f);
        stage.Seconds(1.1f);
        Assert.False(flag.ShouldShow);
        Assert.Equal(0f, flag.spriteRenderer.Color.A);
    }

    [Fact]
    public void Hovering_a_visible_flag_shows_it_in_colour_until_the_pointer_leaves_and_a_faded_out_flag_ignores_it()
    {
        using var stage = new MapStage();
        var flag = stage.Country(CountryNames.Spain).Flag!;
        flag.OnPointerEnter(new PointerEventData(null));
        Assert.False(flag.IsHovered);
        Assert.EndsWith("_grey.png", flag.spriteRenderer!.Sprite!.TexturePath);

        flag.FadeIn(0.1f);
        stage.Seconds(0.2f);
        flag.OnPointerEnter(new PointerEventData(null));
        Assert.True(flag.IsHovered);
        Assert.Equal("flags/es.png", flag.spriteRenderer.Sprite!.TexturePath);
        flag.OnPointerExit(new PointerEventData(null));
        Assert.False(flag.IsHovered);
        Assert.Equal("flags/es_grey.png", flag.spriteRenderer.Sprite!.TexturePath);

        flag.OnPointerEnter(new PointerEventData(null));
        flag.DeactivateHoverEffect();
        Assert.False(flag.IsHovered);
        Assert.Equal("flags/es_grey.png", flag.spriteRenderer.Sprite!.TexturePath);
    }

    [Theory]
    [InlineData(1.5f, false, 0.5f)]
    [InlineData(6f, false, 1f)]
    [InlineData(1.5f, true, 1f)]
    public void A_shown_flag_fades_near_the_player_unless_it_is_hovered(float distance, bool hovered, float alpha)
    {
        using var stage = new MapStage();
        var flag = stage.Country(CountryNames.Germany).Flag!;
        // Lifted out of the map's follow so that it stays where it is put.
        flag.Node.Parent!.GetComponent<UiMover>()!.Enabled = false;
        // The player anchor is at the origin, so the distance is simply Z: at 1.5 the alpha falls
        // to 0.5, at 6 it stays 1, and hovering lifts the near flag back to 1.
        flag.Node.Parent.Transform.Position = new Vector3(0f, 0f, distance);
        flag.FadeIn(0.1f);
        stage.Seconds(0.2f);
        if (hovered) flag.OnPointerEnter(new PointerEventData(null));
        stage.Host.Step(2);
        Assert.Equal(alpha, flag.spriteRenderer!.Color.A, 4);
    }

    [Fact]
    public void A_list_entry_tints_its_image_while_hovered()
    {
        using var stage = new MapStage();
        var node = new SceneNode("Entry");
        var image = node.AddComponent<Image>();
        // Set before the first step, so that leaving the entry has a colour of the image's own to
        // restore.
        image.Color = Color.Green;
        var entry = node.AddComponent<CountryEntryScreenElement>();
        stage.Host.Step();
        entry.OnPointerEnter(new PointerEventData(null));
        Assert.Equal(Color.FromBytes(100, 110, 190, 100), image.Color);
        entry.OnPointerExit(new PointerEventData(null));
        Assert.Equal(Color.Green, image.Color);
    }
}
