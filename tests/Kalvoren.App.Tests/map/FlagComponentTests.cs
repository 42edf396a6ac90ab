/*
 * Checks the flags above the countries: where they hang, how they fade, react to the pointer, keep
 * their size to the eye and give way to what stands before them. Tests that depend on the line of
 * sight first create a main camera with Eye and put flags in fixed places with Placed, which also
 * starts their fade-in. They then step the stage, because scale, lift and label visibility are
 * read after the frames have run. The last test covers the hover tint of a list entry.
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
        // The flag sits under a mover node, and that node under the tagged UI parent, hence two
        // levels up.
        Assert.Equal(UiMover.UiElementsParentTag, flag.Node.Parent!.Parent!.Tag);
        Assert.Same(germany, FlagComponent.GetCountryForFlag(flag));
        // Both null and an element that belongs to no country give null instead of an exception,
        // so a caller can pass in whatever was hit.
        Assert.Null(FlagComponent.GetCountryForFlag(null));
        Assert.Null(FlagComponent.GetCountryForFlag(new SceneNode("Loose").AddComponent<ScreenElement>()));
        // It arrives at its own size although the hidden map it stood on is shrunk.
        Assert.Equal(1f, flag.Transform.LossyScale.X, 4);
        stage.Host.Step();
        // Only X and Z are compared, since the flag's height is set separately from its country's
        // position.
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
        stage.Seconds(0.5f);
        // While fading in, a flag does not yet count as shown. ShouldShow turns true only once the
        // fade has run its full second.
        Assert.False(flag.ShouldShow);
        Assert.InRange(flag.spriteRenderer!.Color.A, 0.2f, 0.99f);
        stage.Seconds(0.6f);
        Assert.True(flag.ShouldShow);
        Assert.Equal(1f, flag.nameComp!.Color.A);

        var faded = 0;
        flag.FadeOut(1f, () => faded++);
        // Fading out works the other way round: the flag stops counting as shown at once, while
        // its picture is still visible.
        Assert.False(flag.ShouldShow);
        stage.Seconds(0.5f);
        flag.FadeIn(1f);
        // 1.2 seconds reach past the end of both fades, so a fade-out still running would have
        // called its completion by now.
        stage.Seconds(1.2f);
        // The fade-out was superseded: its completion never ran and the flag is up.
        Assert.Equal(0, faded);
        Assert.True(flag.ShouldShow);
        flag.FadeOut(0.5f, () => faded++);
        stage.Seconds(0.6f);
        Assert.Equal(1, faded);
        Assert.Equal(0f, flag.line!.Color.A);

        // The session switch outranks later fades: FadeIn is called but the alpha stays at 0.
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
        // The flag has not been faded in yet, so the pointer must neither mark it as hovered nor
        // change its picture.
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
        // Ends the hover without the pointer leaving, and must restore the grey picture just as
        // OnPointerExit does.
        flag.DeactivateHoverEffect();
        Assert.False(flag.IsHovered);
        Assert.Equal("flags/es_grey.png", flag.spriteRenderer.Sprite!.TexturePath);
    }

    /// <summary>
    /// At 1.5 from the origin the flag is half transparent, at 6 it is opaque. Hovering lifts the
    /// alpha at 1.5 back to 1.
    /// </summary>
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
        flag.Node.Parent.Transform.Position = new Vector3(0f, 0f, distance);
        flag.FadeIn(0.1f);
        // The fade-in has to be over first, or its own alpha would be measured instead of the one
        // for the distance.
        stage.Seconds(0.2f);
        if (hovered) flag.OnPointerEnter(new PointerEventData(null));
        stage.Host.Step(2);
        Assert.Equal(alpha, flag.spriteRenderer!.Color.A, 4);
    }

    private static Transform Eye(Vector3 at)
    {
        // The tag marks this camera as the main one, the eye from which the flags work out their
        // size and what covers them.
        var eye = new SceneNode("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = at;
        return eye.Transform;
    }

    /// <summary>A flag lifted out of the map's follow, shown, at <paramref name="at"/>.</summary>
    private static FlagComponent Placed(MapStage stage, CountryNames name, Vector3 at)
    {
        var flag = stage.Country(name).Flag!;
        flag.Node.Parent!.GetComponent<UiMover>()!.Enabled = false;
        // The position is split: the mover node takes the place on the ground, and SetFlagHeight
        // takes the height, so the pole can reach from the flag down to Y = 0.
        flag.Node.Parent.Transform.Position = at with { Y = 0f };
        flag.SetFlagHeight(at.Y);
        // The fade takes 0.1 seconds, so callers run the stage a little longer before the flag
        // counts as shown.
        flag.FadeIn(0.1f);
        return flag;
    }

    [Fact]
    public void Every_flag_is_seen_the_same_size_wherever_it_stands_and_its_pole_still_reaches_the_ground()
    {
        using var stage = new MapStage();
        var eye = Eye(new Vector3(0f, 1.7f, 0f));
        var near = Placed(stage, CountryNames.Germany, new Vector3(1f, 2.5f, 4f));
        var far = Placed(stage, CountryNames.Spain, new Vector3(-6f, 3.5f, 22f));
        stage.Seconds(0.2f);
        foreach (var flag in new[] { near, far })
        {
            var distance = Vector3.Distance(eye.Position, flag.Transform.Position);
            // The scale grows in proportion to the distance, which cancels the shrinking by
            // perspective.
            Assert.Equal(FlagComponent.ScalePerMetre * distance, flag.Transform.LossyScale.Y, 3);
            // The click box and the name's line as angles (dmm) from the eye.
            Assert.True(1000f * Kalvoren.App.MainScene.Templates.FlagTemplate.ClickBoxSize.Y * flag.Scale / distance >= 64f);
            Assert.True(1000f * flag.LabelSize.Y * flag.Scale / distance >= 16f);
            var pole = flag.line!;
            // The pole is scaled along with the flag, so its length must be corrected for that
            // scale to stay equal to the flag's height.
            Assert.Equal(flag.FlagHeight, pole.Sprite!.WorldSize.Y * pole.Transform.LossyScale.Y, 3);
        }
        // The flags are about 22.9 and 4.2 away from the eye, a ratio of about 5.4, so the factor
        // 4 leaves some room.
        Assert.True(far.Scale > 4f * near.Scale);
    }

    [Fact]
    public void Names_that_would_run_into_others_give_way_to_the_hovered_flag_then_the_home_country_then_the_larger_countries()
    {
        using var stage = new MapStage();
        Eye(new Vector3(0f, 1.7f, 0f));
        // Matthis lives in France.
        stage.Data.ActiveCharacter = stage.Data.Characters.Single(c => c.CharacterName == Character.CharacterNames.Matthis);
        // Germany and France are only 0.7 apart at a distance of 10, so their names collide.
        // Spain, 8 to the side, is clear of both and keeps its name throughout.
        var germany = Placed(stage, CountryNames.Germany, new Vector3(0.7f, 3f, 10f));
        var france = Placed(stage, CountryNames.France, new Vector3(0f, 3f, 10f));
        var spain = Placed(stage, CountryNames.Spain, new Vector3(-8f, 3f, 10f));
        stage.Seconds(0.2f);
        Assert.Equal((true, false, true), (france.IsLabelShown, germany.IsLabelShown, spain.IsLabelShown));
        // The plate goes together with the text, or an empty plate would stay behind.
        Assert.False(germany.nameComp!.Enabled || germany.namePlate!.Enabled);

        // The pointer outranks the home country, so the same two names swap places.
        germany.OnPointerEnter(new PointerEventData(null));
        stage.Host.Step();
        Assert.Equal((false, true), (france.IsLabelShown, germany.IsLabelShown));

        germany.OnPointerExit(new PointerEventData(null));
        // Moved 8 to the side, Germany's name no longer meets France's. Labels are decided anew as
        // the stage steps, so both are back without any call to restore them.
        germany.Node.Parent!.Transform.Position = new Vector3(8f, 0f, 10f);
        stage.Host.Step();
        Assert.True(france.IsLabelShown && germany.IsLabelShown && spain.IsLabelShown);
        Assert.True(germany.nameComp.Enabled && germany.namePlate!.Enabled);
    }

    [Fact]
    public void A_name_behind_a_nearer_flags_picture_gives_way_and_names_grow_with_the_text_size()
    {
        using var stage = new MapStage();
        Eye(new Vector3(0f, 1.7f, 0f));
        var germany = Placed(stage, CountryNames.Germany, new Vector3(0f, 3f, 10f));
        // Twice as far and a little lower: its picture stands clear below Germany's, its name right behind it.
        var spain = Placed(stage, CountryNames.Spain, new Vector3(0f, 3.29f, 20f));
        stage.Seconds(0.2f);
        // No lift shows that the two pictures are clear of each other, so only the name has to
        // yield.
        Assert.Equal(0f, spain.Lift);
        Assert.True(spain.IsShownInView && germany.IsLabelShown);
        Assert.False(spain.IsLabelShown);

        germany.Node.Parent!.Transform.Position = new Vector3(8f, 0f, 10f);
        stage.Host.Step();
        Assert.True(spain.IsLabelShown && germany.IsLabelShown);

        var name = germany.nameComp!.Transform;
        // The foot is the lower edge of the name: its centre minus half the scaled line height. It
        // is noted before the text grows by half, to be compared afterwards.
        var (size, foot) = (name.LossyScale.Y, name.Position.Y - name.LossyScale.Y * Kalvoren.App.MainScene.Templates.FlagTemplate.NameLineHeight / 2f);
        LearnerSettings.Of(stage.Host.World).SetTextSize(TextSize.Largest);
        stage.Host.Step();
        Assert.Equal(1.5f * size, name.LossyScale.Y, 4);
        // It grows upwards, clear of its picture.
        Assert.Equal(foot, name.Position.Y - name.LossyScale.Y * Kalvoren.App.MainScene.Templates.FlagTemplate.NameLineHeight / 2f, 3);
    }

    [Fact]
    public void A_flag_standing_behind_another_is_raised_clear_of_it_and_one_behind_a_screen_rises_over_it_or_gives_way()
    {
        using var stage = new MapStage();
        var eye = Eye(new Vector3(0f, 1.7f, 0f));
        var germany = Placed(stage, CountryNames.Germany, new Vector3(0f, 3f, 10f));
        // France stands on the same line of sight, 4 behind Germany.
        var france = Placed(stage, CountryNames.France, new Vector3(0f, 3f, 14f));
        stage.Seconds(0.2f);
        // Germany is the larger country: France, behind it, stands higher, still on its pole.
        Assert.Equal(0f, germany.Lift);
        Assert.True(france.Lift > 0f && france.IsShownInView && germany.IsShownInView);
        var pole = france.line!;
        // A raised flag needs a longer pole: the lift is added to the height so that it still ends
        // at the ground.
        Assert.Equal(france.FlagHeight + france.Lift, pole.Sprite!.WorldSize.Y * pole.Transform.LossyScale.Y, 3);
        // The angle of a point above the eye's level. Height over Z is enough because the eye is
        // at Z = 0 and these objects stand straight ahead at X = 0.
        var seenAt = (Vector3 p) => MathF.Atan2(p.Y - eye.Position.Y, p.Z);
        // The upper edge of Germany's click box: the picture's middle plus half the box. France's
        // middle must be seen above it, otherwise a pointer aimed there would meet Germany's box.
        var germanyTop = seenAt(germany.Transform.TransformPoint(new Vector3(0f, Kalvoren.App.MainScene.Templates.FlagTemplate.PictureLift + Kalvoren.App.MainScene.Templates.FlagTemplate.ClickBoxSize.Y / 2f, 0f)));
        var franceMiddle = seenAt(france.Transform.TransformPoint(new Vector3(0f, Kalvoren.App.MainScene.Templates.FlagTemplate.PictureLift, 0f)));
        Assert.True(franceMiddle > germanyTop);

        // A low panel between the eye and Germany: the flag rises over it, still on its pole.
        var panel = new SceneNode("LowPanel");
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(200f, 40f);
        // 200 by 40 units at 0.005 make a panel 1 wide and 0.2 high, hence the 0.1 from its middle
        // to its top further down.
        panelRect.LocalScale = new Vector3(0.005f);
        var germanyMiddle = germany.Transform.TransformPoint(new Vector3(0f, Kalvoren.App.MainScene.Templates.FlagTemplate.PictureLift, 0f));
        // Placed two fifths of the way along the line from the eye to the flag's middle, so it is
        // certain to stand in front of it.
        panelRect.Position = Vector3.Lerp(eye.Position, germanyMiddle, 0.4f);
        panel.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        panel.AddComponent<GraphicRaycaster>();
        new SceneNode("Panel", panel.Transform).AddComponent<Image>().RectTransform.SizeDelta = new Vector2(200f, 40f);
        stage.Host.Step(2);
        Assert.True(germany.IsShownInView && germany.Lift > 0f);
        var panelTop = seenAt(panelRect.Position + new Vector3(0f, 0.1f, 0f));
        Assert.True(seenAt(germany.Transform.TransformPoint(new Vector3(0f, Kalvoren.App.MainScene.Templates.FlagTemplate.PictureLift, 0f))) > panelTop);
        // Switched off so that the tall screen is the only obstacle in the next part.
        panel.SetActive(false);

        // A screen too tall to rise over: its flag and name give way and are no target.
        var screen = new SceneNode("Screen");
        var rect = screen.AddComponent<RectTransform>();
        // 3000 units at 0.005 are 15 high. Centred at 2.6 and only 4 away, the screen reaches up
        // to about 10.1.
        rect.SizeDelta = new Vector2(400f, 3000f);
        rect.LocalScale = new Vector3(0.005f);
        rect.Position = new Vector3(0f, 2.6f, 4f);
        screen.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        screen.AddComponent<GraphicRaycaster>();
        var image = new SceneNode("Panel", screen.Transform).AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(400f, 3000f);
        stage.Host.Step(2);
        Assert.False(germany.IsShownInView || germany.ShouldShow || germany.IsLabelShown);
        // The picture and the collider are switched off together: a collider left on would let the
        // pointer hit a flag that cannot be seen.
        Assert.False(germany.spriteRenderer!.Enabled || germany.Node.GetComponent<BoxCollider>()!.Enabled);

        screen.SetActive(false);
        // Giving way is not final: once the screen is gone, the flag returns without a new FadeIn.
        stage.Host.Step(2);
        Assert.True(germany.IsShownInView && germany.spriteRenderer.Enabled && germany.Node.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_flag_behind_a_column_that_stops_the_pointer_rises_over_it_and_one_behind_a_tower_gives_way()
    {
        using var stage = new MapStage();
        var eye = Eye(new Vector3(0f, 1.7f, 0f)).Position;
        var flag = Placed(stage, CountryNames.France, new Vector3(0f, 2f, 14f));
        var column = new SceneNode("Widget").AddComponent<MeshWidget>();
        // The box hangs below a MeshWidget, as part of a column. It is 3 high around 1.5, so it
        // reaches from the ground to 3, with its front at Z = 3.7.
        var box = new SceneNode("Column", column.Transform).AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0f, 1.5f, 4f);
        box.Size = new Vector3(0.6f, 3f, 0.6f);
        stage.Seconds(0.2f);

        // The column's upper front edge is seen at a slope of 1.3 / 3.7, about 0.35, but the
        // flag's foot only at 0.3 / 14, about 0.02, so without a lift it would be hidden.
        Assert.True(flag.Lift > 0f && flag.IsShownInView, $"lift {flag.Lift}, shown {flag.IsShownInView}");
        var middle = flag.Transform.TransformPoint(new Vector3(0f, Kalvoren.App.MainScene.Templates.FlagTemplate.PictureLift, 0f));
        var towards = middle - eye;
        // The ray ends at the flag's middle, so only something standing between the eye and the
        // flag can count as a hit.
        Assert.False(box.Raycast(new Ray(eye, Vector3.Normalize(towards)), out _, towards.Length()), "the column still stands before the flag's middle");

        // Too tall to rise over: the flag gives way and is no target.
        box.Size = new Vector3(0.6f, 60f, 0.6f);
        stage.Host.Step(2);
        Assert.False(flag.IsShownInView || flag.Node.GetComponent<BoxCollider>()!.Enabled);

        // Only the collider is switched off while the widget stays, which shows that it is the
        // collider that holds the flag back.
        box.Enabled = false;
        stage.Host.Step(2);
        Assert.True(flag.IsShownInView && flag.Node.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_list_entry_tints_its_image_while_hovered()
    {
        using var stage = new MapStage();
        var node = new SceneNode("Entry");
        var image = node.AddComponent<Image>();
        // The image gets its own colour before the entry's first step, and that colour has to come
        // back when the pointer leaves.
        image.Color = Color.Green;
        var entry = node.AddComponent<CountryEntryScreenElement>();
        stage.Host.Step();
        entry.OnPointerEnter(new PointerEventData(null));
        Assert.Equal(Color.FromBytes(100, 110, 190, 100), image.Color);
        entry.OnPointerExit(new PointerEventData(null));
        Assert.Equal(Color.Green, image.Color);
    }
}
