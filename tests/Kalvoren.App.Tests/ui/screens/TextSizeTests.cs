/*
 * Checks, in a headless world, that screens already on display react to a new text size within one
 * step. Each test builds its own ScreenWorld, shows a screen made from its template, lets 1.1
 * seconds pass, measures at the normal size, then changes LearnerSettings and steps once before
 * comparing. The theory covers label scale on four screens; the two facts cover layout, where rows
 * and a name box must grow. The measurements have to precede the change, because later assertions
 * are relative to them.
 */
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>
/// The learner's text size on screens that are shown while it changes: every text is drawn at its
/// size times the factor, and the screen lays itself out again around the larger texts.
/// </summary>
public class TextSizeTests
{
    /// <summary>
    /// Shown matches these names in its switch, where "board" is served by the default branch. A
    /// new name needs its own case there, or it would quietly test the board again.
    /// </summary>
    public static TheoryData<string> Screens => new() { "decision", "country info", "result", "board" };

    private static SceneNode Shown(ScreenWorld world, string name)
    {
        switch (name)
        {
            case "decision":
                var decision = DecisionScreenTemplate.Create().InstantiateComponent();
                decision.Show();
                return decision.Node;
            case "country info":
                var info = CountryInfoScreenTemplate.Create().InstantiateComponent();
                info.SetCategoryButtons(world.Data.Categories);
                info.Show();
                return info.Node;
            case "result":
                var result = ResultScreenTemplate.Create().InstantiateComponent();
                result.Show();
                return result.Node;
            default:
                var board = PinCountryScreenTemplate.Create().InstantiateComponent();
                board.Show();
                return board.Node;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_of_a_shown_screen_follows_the_text_size_and_back(string name)
    {
        using var world = new ScreenWorld();
        var screen = Shown(world, name);
        world.Host.StepSecondsFor(1.1f);
        var labels = screen.GetComponentsInChildren<Label>().Where(l => l.Node.ActiveInHierarchy).ToList();
        // Assert.All passes on an empty list, so without this check a screen with no active labels
        // would pass.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Equal(1f, l.TextScale));

        var settings = LearnerSettings.Of(world.Host.World);
        // Coming down from the largest size exposes a factor that compounds: after 1.5 the large
        // size must give 1.25, not 1.875. The last entry goes back to 1.5, which the check of the
        // late parts relies on.
        foreach (var (size, factor) in new[] { (TextSize.Largest, 1.5f), (TextSize.Large, 1.25f), (TextSize.Normal, 1f), (TextSize.Largest, 1.5f) })
        {
            settings.SetTextSize(size);
            world.Host.Step();
            Assert.All(labels, l =>
            {
                Assert.Equal(factor, l.TextScale, 4);
                // FontSize has to stay unscaled: a label of size 40 is drawn at 50 under the
                // factor 1.25.
                Assert.Equal(l.FontSize * factor, l.DrawnFontSize, 3);
            });
        }

        // A part shown only later (the board's verdict) takes the size when it is shown.
        foreach (var hidden in screen.GetComponentsInChildren<Canvas>(includeInactive: true).Where(c => !c.Node.ActiveInHierarchy))
            hidden.Node.SetActive(true);
        world.Host.Step();
        // Searches again, because the earlier list holds only labels that were active before the
        // hidden canvases were switched on.
        Assert.All(screen.GetComponentsInChildren<Label>().Where(l => l.Node.ActiveInHierarchy), l => Assert.Equal(1.5f, l.TextScale, 4));
    }

    [Fact]
    public void The_category_rows_grow_for_their_names_and_their_block_lengthens_while_shown()
    {
        using var world = new ScreenWorld();
        world.Text(Category.PurchasingPowerStandard.ToString(), "Purchasing power of young workers in standard units");
        var screen = CountryInfoScreenTemplate.Create().InstantiateComponent();
        // The long name goes first, so the rows below it have to move when its row grows.
        screen.SetCategoryButtons([Category.PurchasingPowerStandard, Category.AirPollution, Category.EmploymentRate]);
        screen.Show();
        world.Host.StepSecondsFor(1.1f);
        var row = screen.categoryButtons[0];
        var rowRect = (RectTransform)row.Node.Transform;
        var block = (RectTransform)row.Node.Parent!.Transform;
        var (rowHeight, blockHeight, top) = (rowRect.Rect.Height, block.Rect.Height, block.TransformPoint(new System.Numerics.Vector3(0f, block.Rect.YMax, 0f)));
        // Establishes that the name fits beforehand, so that the growth checked below comes from
        // the text size alone. Half a unit is allowed for rounding.
        Assert.True(row.Text!.PreferredHeight <= row.Text.RectTransform.Rect.Height + 0.5f, "the name does not fit its row at the normal size");

        LearnerSettings.Of(world.Host.World).SetTextSize(TextSize.Largest);
        world.Host.Step();

        Assert.True(rowRect.Rect.Height > rowHeight, $"the row stayed {rowRect.Rect.Height} high");
        Assert.True(row.Text.PreferredHeight <= row.Text.RectTransform.Rect.Height + 0.5f, $"the name needs {row.Text.PreferredHeight}, has {row.Text.RectTransform.Rect.Height}");
        Assert.True(block.Rect.Height > blockHeight, "the block did not lengthen");
        // It lengthens downwards: its top stays under the text panel.
        var newTop = block.TransformPoint(new System.Numerics.Vector3(0f, block.Rect.YMax, 0f));
        Assert.Equal(top.Y, newTop.Y, 4);
        // Position minus half the height gives the first row's lower edge, taking the position as
        // its middle: a row at -50 that is 60 high ends at -80, and the others must be placed
        // below that.
        foreach (var other in screen.categoryButtons.Skip(1))
            Assert.True(other.Node.Transform.LocalPosition.Y < rowRect.LocalPosition.Y - rowRect.Rect.Height / 2f, "a row overlaps the one above");
    }

    [Fact]
    public void A_name_that_no_longer_fits_its_box_gets_the_room_and_the_description_scrolls_in_the_rest()
    {
        using var world = new ScreenWorld();
        var screen = DecisionScreenTemplate.Create().InstantiateComponent();
        screen.Show();
        screen.characterNameText!.Text = "Inês Ferreira and Tiago Costa";
        // Thirty sentences make the description long enough to scroll, which the cue at the end of
        // the test depends on.
        screen.characterDescriptionText!.Text = string.Join(" ", Enumerable.Repeat("A sentence of the persona's story.", 30));
        world.Host.StepSecondsFor(1.1f);
        var name = screen.characterNameText;
        var scroll = screen.characterDescriptionText.Node.GetComponentInParent<ScrollableText>()!;
        var viewHeight = ((RectTransform)scroll.Node.Transform).Rect.Height;

        LearnerSettings.Of(world.Host.World).SetTextSize(TextSize.Largest);
        world.Host.Step();

        Assert.True(name.PreferredHeight <= name.RectTransform.Rect.Height + 0.5f, $"the name needs {name.PreferredHeight}, has {name.RectTransform.Rect.Height}");
        Assert.True(((RectTransform)scroll.Node.Transform).Rect.Height < viewHeight);
        Assert.True(scroll.ShowsScrollCue);
    }
}
