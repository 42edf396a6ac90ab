/*
 * Runs the comparison board together with its controller and shared data, from choosing a country
 * to the result view. The nested Board class builds the three and offers the user's actions: a
 * test activates a country, presses buttons and steps simulated time, then compares the data's
 * pinned list with what the screen shows. Swings and blinks take time, so states right after a
 * press differ from those after Seconds. Tests of the result view delay the controller's Init,
 * because the flags and pins have to be in the data before it. Later tests measure the laid-out
 * board in canvas units and check stars, average captions and a change of language.
 */
using System.Numerics;
using Kalvoren.App.UI.Controllers;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using static Country.CountryNames;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>The comparison board and its controller: pinning, unpinning, evaluating, the swing, the result panel.</summary>
public class PinCountryScreenTests
{
    /// <summary>
    /// Owns the world, so disposing the board ends the world too. The scenario has to start before
    /// the screen and controller are made, since the controller works on that world's data.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public readonly ScreenWorld World = new();
        public readonly PinCountryScreen Screen;
        public readonly PinCountryScreenController Controller;
        /// <summary>
        /// Counts how often the controller raised ShowResult, which tells a click that evaluates
        /// from one that is refused.
        /// </summary>
        public int ResultsAsked;

        /// <summary>
        /// Pass init: false to change flags or pins first and then call Controller.Init yourself,
        /// as the result tests do.
        /// </summary>
        public Board(Category category = Category.AverageIncome, bool init = true)
        {
            World.StartScenarioWith(category);
            Screen = PinCountryScreenTemplate.Create().InstantiateComponent();
            // Hidden on purpose, so that a test can tell whether Init brought the screen up or
            // left it off.
            Screen.Node.SetActive(false);
            Controller = new PinCountryScreenController(Screen, World.Data);
            Controller.ShowResult += () => ResultsAsked++;
            if (init) Controller.Init();
        }

        public DataContainer Data => World.Data;

        /// <summary>
        /// Makes the country the active one without pinning it. The controller answers by showing
        /// the pin and result buttons.
        /// </summary>
        public void Activate(Country.CountryNames name) => Data.ActiveCountry = World.Country(name);

        /// <summary>Makes a country active and presses the pin button.</summary>
        public void PinCountry(Country.CountryNames name)
        {
            // The pin button is a toggle for the active country, so the country must not be pinned
            // yet: for a pinned one the press would take it off again.
            Activate(name);
            Screen.pinButton!.Press();
        }

        /// <summary>
        /// Sends a pointer click to the result button's own handler. It therefore also arrives
        /// while the button is not interactable, which the blinking tooltip depends on.
        /// </summary>
        public void ClickResult() => Screen.resultButton!.OnPointerClick(new PointerEventData(null));

        public bool BoardShown => Screen.comparisonPanel!.Node.ActiveSelf;

        /// <summary>
        /// The turn about the vertical axis in degrees, relative to the parent. The same direction
        /// can read as slightly below 0 or close to 360, so run it through Yaw before comparing.
        /// </summary>
        public float BoardYaw => Rotation.EulerAngles(Screen.comparisonPanel!.Transform.LocalRotation).Y;

        /// <summary>
        /// Steps the world's simulated time and does not wait for real time. Swings and blinks move
        /// on only through this call.
        /// </summary>
        public void Seconds(float seconds) => World.Host.StepSecondsFor(seconds);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360: -90 becomes 270. For a check around zero
    /// the tests use Yaw(x + 180) - 180, which maps 359.9 to -0.1, so a tiny overshoot does not
    /// read as almost a full turn.
    /// </summary>
    private static float Yaw(float degrees) => (degrees % 360f + 360f) % 360f;

    [Fact]
    public void The_board_starts_hidden_and_empty_with_the_panels_of_the_active_categories()
    {
        using var board = new Board(Category.ManagerPositions);
        var categories = board.Data.ActiveCategories!;

        Assert.True(board.Screen.Node.ActiveSelf);
        Assert.False(board.BoardShown);
        Assert.False(board.Screen.AreComparisonPanelsVisible);
        // Unlike a screen set up by hand with all categories, the controller builds panels for the
        // active ones, in their order.
        Assert.Equal(categories, board.Screen.entries.Select(e => e.Category));
        Assert.All(board.Screen.entries, e => Assert.True(e.Node.ActiveSelf));
        Assert.Equal(board.World.Assets.GetFrontSprite(categories[0]), board.Screen.entries[0].categoryImage!.Sprite);
        Assert.Equal(categories[0] + " name", board.Screen.entries[0].title!.Text);
        Assert.False(board.Screen.entryTemplate!.ActiveSelf);
        Assert.True(board.Screen.buttonPanel!.ActiveSelf);
        Assert.False(board.Screen.resultPanel!.ActiveSelf);
        // No country is active yet, so there is nothing to pin or evaluate and both buttons stay
        // hidden.
        Assert.False(board.Screen.pinButton!.Node.ActiveSelf);
        Assert.False(board.Screen.resultButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Pinning_the_first_country_swings_the_board_in_and_unpinning_the_last_swings_it_out()
    {
        using var board = new Board();
        var swings = new List<string>();
        // The panel's event names run against the board's movement: MoveOutStarted is raised when
        // the board swings into view and MoveInStarted when it swings away.
        board.Screen.comparisonPanel!.MoveOutStarted += () => swings.Add("in");
        board.Screen.comparisonPanel.MoveInStarted += () => swings.Add("out");

        board.PinCountry(Italy);
        Assert.True(board.BoardShown);
        // No time has passed since the press, so the board is already visible but still at its
        // turned-away angle. Both sides go through the 0 to 360 range, so a negative constant
        // compares correctly.
        Assert.Equal(Yaw(PinCountryScreen.SwungYaw), board.BoardYaw, 1);
        // 1.1 seconds are enough for the swing to finish, as the angle of 0 on the next line
        // shows.
        board.Seconds(1.1f);
        Assert.Equal(0f, Yaw(board.BoardYaw + 180f) - 180f, 1);
        Assert.Equal(new[] { Italy }, board.Data.PinnedCountries!.Select(c => c.CountryName));
        Assert.All(board.Screen.entries, e => Assert.Equal(Italy, e.countryBars.Single(b => b.IsActive).CountryName));

        // The pin button now unpins.
        Assert.Equal(PinCountryScreen.UnpinKey, board.Screen.pinButtonCaption!.key);
        Assert.Same(board.World.Assets.GetPinButtonSprite(true), board.Screen.pinButton!.Image!.Sprite);
        // Italy is still the active country and is now pinned, so the same button takes it off
        // again.
        board.Screen.pinButton.Press();
        Assert.Empty(board.Data.PinnedCountries!);
        Assert.All(board.Screen.entries, e => Assert.DoesNotContain(e.countryBars, b => b.IsActive));
        Assert.Equal(PinCountryScreen.PinKey, board.Screen.pinButtonCaption.key);
        // The data and the bars are empty at once, but the board stays visible until its swing out
        // has ended. Hiding it straight away would cut the movement off.
        Assert.True(board.BoardShown);
        board.Seconds(1.1f);
        Assert.False(board.BoardShown);
        Assert.Equal(new[] { "in", "out" }, swings);
    }

    [Fact]
    public void The_result_button_evaluates_one_or_two_countries_and_otherwise_blinks_its_tooltip()
    {
        using var board = new Board();
        board.Activate(Spain);
        // An active country is enough to show the result button, but without a pin it cannot
        // evaluate, and the click is not counted.
        Assert.True(board.Screen.resultButton!.Node.ActiveSelf);
        Assert.False(board.Screen.resultButton.IsInteractable);
        board.ClickResult();
        Assert.Equal(0, board.ResultsAsked);

        board.PinCountry(Spain);
        Assert.True(board.Screen.resultButton.IsInteractable);
        board.ClickResult();
        Assert.Equal(1, board.ResultsAsked);
        board.PinCountry(Poland);
        board.ClickResult();
        Assert.Equal(2, board.ResultsAsked);

        // The third pin is one too many for a result. The button stays visible but locked, and the
        // click below must leave the count at 2.
        board.PinCountry(Austria);
        Assert.True(board.Screen.resultButton.Node.ActiveSelf);
        Assert.False(board.Screen.resultButton.IsInteractable);
        Assert.False(board.Screen.resultButton.GetComponent<Button>()!.Interactable);
        var tooltip = board.Screen.resultButton.tooltip!.GetComponent<Image>()!;
        board.ClickResult();
        // The blink is sampled twice: red after 0.2 seconds, and back to white after 0.5 seconds
        // in all. Changing its length or rhythm means changing these two times as well.
        board.Seconds(0.2f);
        Assert.Equal(2, board.ResultsAsked);
        Assert.True(tooltip.Color.G < 0.2f && tooltip.Color.R > 0.9f, $"the tooltip did not blink red: {tooltip.Color}");
        board.Seconds(0.3f);
        Assert.Equal(Color.White, tooltip.Color);
    }

    /// <summary>
    /// The tooltip gives the reason for a locked button, so it appears with no country pinned and
    /// stays away once Spain is pinned.
    /// </summary>
    [Fact]
    public void Hovering_the_result_button_explains_only_while_it_cannot_evaluate()
    {
        using var board = new Board();
        board.Activate(Spain);
        var button = board.Screen.resultButton!;
        button.OnPointerEnter(new PointerEventData(null));
        Assert.True(button.tooltip!.ActiveSelf);
        // Closes the tooltip before the second half, so that the last check sees the effect of the
        // new hover and not a tooltip left open.
        button.OnPointerExit(new PointerEventData(null));

        board.Screen.pinButton!.Press();
        button.OnPointerEnter(new PointerEventData(null));
        Assert.False(button.tooltip.ActiveSelf);
    }

    [Fact]
    public void The_remove_button_of_a_pinned_country_unpins_it_in_every_panel_and_the_header()
    {
        using var board = new Board(Category.PayGap);
        board.PinCountry(Germany);
        // Estonia is pinned last and so stays the active country, while Germany is the one
        // removed. The removal therefore cannot work through the active country.
        board.PinCountry(Estonia);
        Assert.Equal(new[] { Germany, Estonia }, board.Screen.pinnedCountries.Where(c => c.IsActive).OrderBy(c => c.Transform.GetSiblingIndex()).Select(c => c.CountryName));

        board.Screen.GetPinnedCountry(Germany)!.removeButton!.Press();

        Assert.Equal(new[] { Estonia }, board.Data.PinnedCountries!.Select(c => c.CountryName));
        Assert.All(board.Screen.entries, e => Assert.Equal(new[] { Estonia }, e.countryBars.Where(b => b.IsActive).Select(b => b.CountryName)));
        Assert.Equal(new[] { Estonia }, board.Screen.pinnedCountries.Where(c => c.IsActive).Select(c => c.CountryName));
        // An entry switched off after unpinning may stay in the pool, but looking a country up
        // must not find it.
        Assert.Null(board.Screen.GetPinnedCountry(Germany));
        // Estonia is the active country and stays pinned; the button still unpins it.
        Assert.Equal(PinCountryScreen.UnpinKey, board.Screen.pinButtonCaption!.key);
    }

    [Fact]
    public void Removing_the_active_country_turns_the_pin_button_back_to_pinning()
    {
        using var board = new Board(Category.AirPollution);
        board.PinCountry(Sweden);
        // The removal comes from the header and not from the pin button, which must still notice
        // that the active country is no longer pinned and change its caption and picture.
        board.Screen.GetPinnedCountry(Sweden)!.removeButton!.Press();
        Assert.Empty(board.Data.PinnedCountries!);
        Assert.Equal(PinCountryScreen.PinKey, board.Screen.pinButtonCaption!.key);
        Assert.Same(board.World.Assets.GetPinButtonSprite(false), board.Screen.pinButton!.Image!.Sprite);
    }

    [Fact]
    public void New_active_categories_rebuild_the_panels_with_the_pinned_countries()
    {
        using var board = new Board(Category.AirPollution);
        board.PinCountry(Sweden);
        var first = board.Data.ActiveCategories![0];

        // The category is active, so toggling it takes it out of the active set.
        board.Data.ToggleActiveCategory(first);

        // The panel stays in the list and is only hidden, so code that walks the entries has to
        // check whether they are shown. The remaining panels must still have their bar for Sweden
        // after the rebuild.
        Assert.False(board.Screen.entries.Single(e => e.Category == first).Node.ActiveSelf);
        Assert.All(board.Screen.entries.Where(e => e.Category != first), e => Assert.Equal(Sweden, e.countryBars.Single(b => b.IsActive).CountryName));
    }

    [Fact]
    public void In_the_result_the_board_gives_way_to_its_verdict_and_cannot_be_changed()
    {
        using var board = new Board(Category.ManagerPositions, init: false);
        // The result state is made of pins already in the data and the user's right to pin taken
        // away. Both have to be there before Init, which reads them to choose between bars and
        // verdict.
        board.Data.PinnedCountries!.AddRange(new[] { board.World.Country(Italy), board.World.Country(Spain) });
        board.Data.CanUserPinCountries = false;

        board.Controller.Init();
        board.Seconds(1.1f);

        Assert.True(board.BoardShown);
        // The bars give way to the verdict; the board stays at its own place.
        Assert.Equal(0f, Yaw(board.BoardYaw + 180f) - 180f, 1);
        Assert.False(board.Screen.boardPanel!.ActiveSelf);
        Assert.True(board.Screen.resultPanel!.ActiveSelf);
        Assert.False(board.Screen.buttonPanel!.ActiveSelf);
        Assert.False(board.Screen.closeButton!.Node.ActiveSelf);
        Assert.Equal(new[] { Italy, Spain }, board.Screen.pinnedCountries.Where(c => c.IsActive).Select(c => c.CountryName));
        Assert.All(board.Screen.pinnedCountries, c => Assert.False(c.IsRemovable));
        // Checks the state in the hierarchy, so a remove button hidden through its parent counts
        // as hidden as well.
        Assert.All(board.Screen.pinnedCountries, c => Assert.False(c.removeButton!.Node.ActiveInHierarchy));

        // Back in a country the bars return.
        board.Controller.Deinit();
        board.Data.CanUserPinCountries = true;
        board.Controller.Init();
        Assert.True(board.Screen.boardPanel!.ActiveSelf);
    }

    [Fact]
    public void The_close_button_swings_the_board_away_until_the_pins_change()
    {
        using var board = new Board();
        board.PinCountry(France);
        board.Seconds(1.1f);
        board.Screen.closeButton!.Press();
        board.Seconds(1.1f);
        Assert.False(board.BoardShown);

        // Asks the screen directly for the board. The angle is read without any time passing, so
        // with these arguments the board has to stand at its place at once, without a swing.
        board.Screen.ShowComparisonPanels(true, true);
        Assert.True(board.BoardShown);
        Assert.Equal(0f, Yaw(board.BoardYaw + 180f) - 180f, 1);
    }

    [Fact]
    public void Lit_buttons_keep_their_picture_and_caption_over_the_gold_ring()
    {
        using var board = new Board();
        board.Activate(Spain);
        board.Screen.SetPinButtonHighlighted(true);
        board.Screen.SetResultButtonHighlighted(true);
        board.Seconds(0.1f);

        var pin = board.Screen.pinButton!;
        var result = board.Screen.resultButton!.GetComponent<Button>()!;
        // A greater Depth is drawn later and so lies on top. The ring must be a graphic of its
        // own, below both picture and caption, or lighting the button would cover what it says.
        foreach (var button in new[] { pin, result })
        {
            var ring = button.GetComponent<ButtonHighlight>()!.highlightGraphic!;
            Assert.True(ring.Enabled);
            var face = button.TargetGraphic!;
            Assert.NotSame(ring, face);
            Assert.True(face.Depth > ring.Depth, $"{button.Node.Name}: the ring covers the picture");
            Assert.True(button.Node.GetComponentInChildren<Label>()!.Depth > ring.Depth, $"{button.Node.Name}: the ring covers the caption");
        }
        // The pin picture is what the ring lights, and it has its picture from the start.
        Assert.Same(board.World.Assets.GetPinButtonSprite(false), pin.Image!.Sprite);
        Assert.True(pin.Image.Enabled);
    }

    // A point of a rect in the board canvas's own millimetres.
    private static Vector2 OnBoard(RectTransform board, RectTransform rect, Vector2 local)
    {
        // Goes from the rect's own space to world space and from there into the canvas. Points of
        // rects with different parents and scales become comparable, and the board's own turn and
        // size drop out.
        var p = board.InverseTransformPoint(rect.TransformPoint(new Vector3(local, 0f)));
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(Category.AirPollution)]
    [InlineData(Category.PayGap)]
    public void With_two_countries_pinned_each_value_stands_under_its_bar_in_readable_type_and_the_buttons_are_large(Category category)
    {
        using var board = new Board(category);
        board.PinCountry(Spain);
        board.PinCountry(Portugal);
        board.Seconds(1.1f);
        var canvas = (RectTransform)board.Screen.comparisonPanel!.Transform.Children[0];
        // The canvas has a world scale of its own. Dividing by it turns world sizes back into the
        // canvas's millimetres.
        var scale = canvas.LossyScale.Y;

        // Empty labels are left out, as they show no type to read. A font size of 10 under a plot
        // scaled to half its height counts as 5 here, so a squeezed plot cannot hide text that is
        // too small.
        foreach (var label in canvas.Node.GetComponentsInChildren<Label>().Where(l => l.Text.Length > 0))
        {
            // Scaled plots must not shrink or stretch their texts.
            var size = label.FontSize * label.Transform.LossyScale.Y / scale;
            Assert.True(size >= PinCountryScreenTemplate.SmallText - 0.01f, $"{label.Node.Path}: {size} mm");
            // Equal scales in both directions mean that the letters are not distorted.
            Assert.Equal(label.Transform.LossyScale.X, label.Transform.LossyScale.Y, 5);
        }
        foreach (var button in canvas.Node.GetComponentsInChildren<Button>())
        {
            var r = ((RectTransform)button.Transform).Rect;
            // The shorter side counts, so a wide but flat button does not pass.
            Assert.True(MathF.Min(r.Width, r.Height) >= PinCountryScreenTemplate.TargetSize, $"{button.Node.Path}: {r}");
        }

        foreach (var entry in board.Screen.entries)
        {
            var panel = (RectTransform)entry.Transform;
            var panelRect = panel.Rect;
            // The panel's left and right edges in canvas units, the limits for its value texts.
            var left = OnBoard(canvas, panel, new Vector2(panelRect.XMin, 0f)).X;
            var right = OnBoard(canvas, panel, new Vector2(panelRect.XMax, 0f)).X;
            var bars = entry.countryBars.Where(b => b.IsActive).OrderBy(b => b.Transform.GetSiblingIndex()).ToArray();
            Assert.Equal(new[] { Spain, Portugal }, bars.Select(b => b.CountryName));
            // Lower than any position, so the first country's values pass the check against a
            // neighbour on the left.
            var lastRight = float.MinValue;
            foreach (var bar in bars)
            {
                var barRect = (RectTransform)bar.barImage!.Transform;
                var barTop = OnBoard(canvas, barRect, new Vector2(barRect.Rect.Center.X, barRect.Rect.YMax)).Y;
                // The second value is visible only in split categories, so air pollution checks
                // one text for a country and the pay gap two.
                foreach (var value in new[] { bar.tooltipTextComponent!, bar.tooltip2TextComponent! }.Where(v => v.Node.ActiveInHierarchy))
                {
                    var vr = (RectTransform)value.Transform;
                    // Point a is the text's top left corner and b its bottom right. The top has to
                    // lie below the bar's foot, which is the bar's top minus its height converted
                    // to canvas units.
                    var a = OnBoard(canvas, vr, new Vector2(vr.Rect.XMin, vr.Rect.YMax));
                    var b = OnBoard(canvas, vr, new Vector2(vr.Rect.XMax, vr.Rect.YMin));
                    // Under the bars, inside the panel, and clear of the other country's values.
                    Assert.True(a.Y < barTop - barRect.Rect.Height * barRect.LossyScale.Y / scale + 0.01f, $"{value.Node.Path} is not below its bar");
                    Assert.True(a.X >= left && b.X <= right, $"{value.Node.Path} [{a.X}, {b.X}] runs out of its panel [{left}, {right}]");
                    Assert.True(a.X > lastRight, $"{value.Node.Path} runs into the country before it");
                    // The text's natural width must fit its rect, otherwise part of the figure
                    // would be cut off.
                    Assert.True(value.PreferredWidth <= vr.Rect.Width + 0.01f, $"{value.Node.Path} is cut");
                }
                var column = (RectTransform)bar.Transform;
                // Set after both values of a country have been checked, and taken from the whole
                // column. The next country's texts must start to the right of it, while the two
                // values of one pair are not compared with each other.
                lastRight = OnBoard(canvas, column, new Vector2(column.Rect.XMax, 0f)).X;
            }
        }
    }

    /// <summary>
    /// Two points fill one star: 5 points give two full stars and one half, and 10 fill all five.
    /// With 0 the five empty stars stay visible, while -1 hides them and leaves the verdict text
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1f, 1f, 0.5f, 0f, 0f }, true)]
    [InlineData(10, new[] { 1f, 1f, 1f, 1f, 1f }, true)]
    [InlineData(0, new[] { 0f, 0f, 0f, 0f, 0f }, true)]
    [InlineData(1, new[] { 0.5f, 0f, 0f, 0f, 0f }, true)]
    [InlineData(-1, new[] { 0f, 0f, 0f, 0f, 0f }, false)]
    public void The_result_panel_counts_half_stars(int starPoints, float[] fills, bool starsShown)
    {
        using var board = new Board();
        board.Screen.SetupResultPanel("A verdict.", starPoints);

        Assert.Equal("A verdict.", board.Screen.resultTextComp!.Text);
        Assert.Equal(fills, board.Screen.starImages.Select(s => s.FillAmount));
        // Visibility is read from the parent of the filled image, so the whole star goes and not
        // just its filling.
        Assert.All(board.Screen.starImages, s => Assert.Equal(starsShown, s.Node.Parent!.ActiveSelf));
    }

    /// <summary>
    /// The last row casts 7, a value without a name in these cases, and expects the neutral
    /// caption, so an unknown gender falls back and does not fail.
    /// </summary>
    [Theory]
    [InlineData(PinCountryScreen.Gender.Female, PinCountryScreen.AverageFemaleKey)]
    [InlineData(PinCountryScreen.Gender.Male, PinCountryScreen.AverageMenKey)]
    [InlineData(PinCountryScreen.Gender.Neutral, PinCountryScreen.AverageKey)]
    [InlineData((PinCountryScreen.Gender)7, PinCountryScreen.AverageKey)]
    public void The_average_caption_names_the_gender_it_stands_for(PinCountryScreen.Gender gender, string key)
    {
        using var board = new Board(Category.PartTimeWorkers);
        // Gives the key a text of its own, so the checks below can tell that the caption has the
        // right key and also shows the text behind it.
        board.World.Text(key, "caption " + key);
        board.Screen.ShowAverage(true);

        board.Screen.SetAverage(Category.PartTimeWorkers, "6.2 %", gender);

        var entry = board.Screen.entries.Single(e => e.Category == Category.PartTimeWorkers);
        Assert.Equal(key, entry.averageCaption!.key);
        Assert.Equal("caption " + key, entry.averageCaption.text!.Text);
        Assert.Equal("6.2 %", entry.averageNumber!.Text);
    }

    [Fact]
    public void An_average_for_a_category_without_a_panel_changes_nothing()
    {
        using var board = new Board(Category.PartTimeWorkers);
        // Copies the key and text of every panel into an array before the call. The tuples compare
        // by value, so a change in any panel would show. Without ToArray the query would run only
        // afterwards and compare the new state with itself.
        var before = board.Screen.entries.Select(e => (e.averageCaption!.key, e.averageNumber!.Text)).ToArray();
        board.Screen.SetAverage(Category.WasteRecycling, "47 %", PinCountryScreen.Gender.Male);
        Assert.Equal(before, board.Screen.entries.Select(e => (e.averageCaption!.key, e.averageNumber!.Text)));
    }

    [Fact]
    public void A_language_change_retitles_the_panels_and_formats_the_tooltips_anew()
    {
        using var board = new Board(Category.AverageIncome);
        board.PinCountry(Luxembourg);
        // The same bar is read before and after the change, so its text has to be rewritten in
        // place, without pinning the country again.
        var bar = board.Screen.entries.Single(e => e.Category == Category.AverageIncome).GetBarForCountry(Luxembourg)!;
        var english = bar.tooltipTextComponent!.Text;
        board.World.Controller.locaManager!.GetLocaViaCode("Deutsch").UpdateLoca(nameof(Category.AverageIncome), "Durchschnittseinkommen");

        board.World.Controller.locaManager.SetActive("Deutsch");
        // The test passes the change of language on to the controller itself, after the new
        // language is active. In the other order the panels would be filled from the old one.
        board.Controller.OnLocaChanged();

        Assert.Equal("Durchschnittseinkommen", board.Screen.entries.Single(e => e.Category == Category.AverageIncome).title!.Text);
        Assert.NotEqual(english, bar.tooltipTextComponent.Text);
        // German writes decimals with a comma. English can use a comma too, between thousands, so
        // the check that the text has changed is needed beside this one.
        Assert.Contains(",", bar.tooltipTextComponent.Text);
        Assert.True(bar.IsActive);
    }

    [Fact]
    public void Without_pinned_countries_to_show_the_board_stays_hidden_and_deinit_lets_go_of_the_data()
    {
        using var board = new Board(init: false);
        // With neither flag set there is nothing to show and nothing to pin, so Init must leave
        // the screen hidden, as the constructor left it.
        board.Data.ShowPinnedCountries = false;
        board.Data.CanUserPinCountries = false;
        board.Controller.Init();
        Assert.False(board.Screen.Node.ActiveSelf);

        board.Data.ShowPinnedCountries = true;
        board.Controller.Deinit();
        // After Deinit a new active country must no longer reach the screen, so the pin button
        // stays hidden.
        board.Activate(Norway);
        Assert.False(board.Screen.pinButton!.Node.ActiveSelf);
        board.Screen.Show();
        // Shows the screen and the button by hand, so the press reaches a visible button. The list
        // stays empty only if Deinit also let go of the button's press and not just of the data's
        // events.
        board.Screen.pinButton.Node.SetActive(true);
        board.Screen.pinButton.Press();
        Assert.Empty(board.Data.PinnedCountries!);
    }
}
