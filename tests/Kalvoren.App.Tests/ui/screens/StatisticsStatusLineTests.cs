/*
 * Checks the label that shows the statistics download's status, on welcome and information screens
 * made from their templates in a ScreenWorld. A test registers the texts it needs, reports a state
 * to the world's StatisticsStatus and reads the label found by StatusLabel. The first test follows
 * wording through changes of status and language; the two theories step a frame and then measure
 * the layout at normal and enlarged font size.
 */
using Kalvoren.App.Data;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>The download's status line on the welcome and the information screen: one status, two views.</summary>
public class StatisticsStatusLineTests
{
    /// <summary>
    /// The 7 and 13 fill {0} and {1} of the updating text, giving "7 of 13" in English and "7 von
    /// 13" in German.
    /// </summary>
    private static readonly StatisticsState Seventh = new(StatisticsPhase.Updating, 7, 13);

    /// <summary>
    /// ScreenWorld.Text writes only to the English table, so the German text is added to its own
    /// table directly. Only the updating key gets one, so a German check has to use an updating
    /// state.
    /// </summary>
    private static void Texts(ScreenWorld world)
    {
        world.Text(ProvenanceText.UpdatingKey, "Updating statistics … {0} of {1}");
        world.Text(ProvenanceText.OfflineKey, "Offline: built-in statistics ({0})");
        world.Controller.locaManager!.GetLocaViaCode("Deutsch").UpdateLoca(ProvenanceText.UpdatingKey, "Statistiken werden aktualisiert … {0} von {1}");
    }

    /// <summary>
    /// Expects exactly one status line under the screen, active or not, with its Label on the same
    /// node.
    /// </summary>
    private static Label StatusLabel(Component screen) =>
        screen.Node.GetComponentsInChildren<StatisticsStatusLine>(includeInactive: true).Single().GetComponent<Label>()!;

    [Fact]
    public void Both_screens_follow_the_status_and_the_language()
    {
        using var world = new ScreenWorld();
        Texts(world);
        var status = StatisticsStatus.Of(world.Host.World);
        // Reported before either screen exists, so both must pick up the current status when they
        // appear and not only later changes.
        status.Report(Seventh);
        var welcome = WelcomeScreenTemplate.Create(null).InstantiateComponent();
        welcome.Show();
        var info = CountryInfoScreenTemplate.Create().InstantiateComponent();
        info.SetCategoryButtons(world.Data.Categories);
        info.Show();
        info.SetShowState(true, true);
        world.Host.Step();
        Assert.Equal("Updating statistics … 7 of 13", StatusLabel(welcome).Text);
        Assert.Equal("Updating statistics … 7 of 13", StatusLabel(info).Text);

        // From here on no frame is stepped, so each report or language change has to reach both
        // labels at once.
        status.Report(new StatisticsState(StatisticsPhase.Offline, BuiltInYear: "2018"));
        Assert.Equal("Offline: built-in statistics (2018)", StatusLabel(welcome).Text);
        Assert.Equal("Offline: built-in statistics (2018)", StatusLabel(info).Text);

        status.Report(Seventh);
        // Nothing is reported after the switch: the labels must rebuild their text from the status
        // they already show.
        world.Controller.locaManager!.ActiveLoca = "Deutsch";
        Assert.Equal("Statistiken werden aktualisiert … 7 von 13", StatusLabel(welcome).Text);
        Assert.Equal("Statistiken werden aktualisiert … 7 von 13", StatusLabel(info).Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void On_the_welcome_screen_the_line_takes_the_height_of_its_text_between_the_introduction_and_the_start_button(float textScale)
    {
        using var world = new ScreenWorld();
        world.Text(ProvenanceText.UnreachableKey, "Could not reach the statistics service: built-in statistics shown, and more words so that it wraps");
        var welcome = WelcomeScreenTemplate.Create(null).InstantiateComponent();
        welcome.Show();
        var line = StatusLabel(welcome);
        // Enlarged before the report and the step, so that the layout is measured with the larger
        // text.
        line.FontSize *= textScale;
        StatisticsStatus.Of(world.Host.World).Report(new StatisticsState(StatisticsPhase.Unreachable));
        world.Host.Step();

        Assert.True(line.RectTransform.Rect.Height >= line.PreferredHeight - 0.01f, $"the line is {line.RectTransform.Rect.Height} tall for {line.PreferredHeight} of text");
        // In the column's space (the column is the parent of all three): intro above the line above the start row.
        static (float Top, float Bottom) Edges(RectTransform rt) =>
            (rt.AnchoredPosition.Y + (1f - rt.Pivot.Y) * rt.Rect.Height, rt.AnchoredPosition.Y - rt.Pivot.Y * rt.Rect.Height);
        // Edges works out from the pivot, with Y pointing up: at Y -50, pivot 0.5 and height 20
        // the top is -40 and the bottom -60, so the higher element has the larger values.
        var column = line.Node.Transform.Parent!;
        // Looks the neighbours up by node name, so renaming "Text" or "StartRow" in the template
        // breaks this test.
        RectTransform Child(string name) => (RectTransform)column.Find(name)!;
        var (lineTop, lineBottom) = Edges(line.RectTransform);
        Assert.True(Edges(Child("Text")).Bottom >= lineTop - 0.01f, "the introduction runs into the line");
        Assert.True(lineBottom >= Edges(Child("StartRow")).Top - 0.01f, "the line runs into the start button");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void On_the_information_screen_the_line_fits_its_text_and_the_body_scrolls_above_it(float textScale)
    {
        using var world = new ScreenWorld();
        world.Text(ProvenanceText.UnreachableKey, "Could not reach the statistics service: built-in statistics shown");
        var info = CountryInfoScreenTemplate.Create().InstantiateComponent();
        info.SetCategoryButtons(world.Data.Categories);
        info.Show();
        info.SetShowState(true, true);
        var line = StatusLabel(info);
        line.FontSize *= textScale;
        StatisticsStatus.Of(world.Host.World).Report(new StatisticsState(StatisticsPhase.Unreachable));
        world.Host.Step();

        var body = info.content!.GetComponentInParent<ScrollRect>()!.Node.Transform as RectTransform;
        var lineRect = line.RectTransform;
        // Makes sure the text really needs several lines; with a single line the checks below
        // would pass without showing that the line grows.
        Assert.True(line.GetLines().Count >= 2, "the line does not wrap");
        Assert.True(lineRect.Rect.Height >= line.PreferredHeight - 0.01f, $"the line is {lineRect.Rect.Height} tall for {line.PreferredHeight} of text");
        // Both in the panel's space: the body's bottom edge above the line's top edge.
        var lineTop = lineRect.AnchoredPosition.Y + (1f - lineRect.Pivot.Y) * lineRect.Rect.Height;
        // With Y at 100, pivot 0.5 and height 80 the bottom edge is 60, which must be strictly
        // greater than the line's top.
        var bodyBottom = body!.AnchoredPosition.Y - body.Pivot.Y * body.Rect.Height;
        Assert.True(bodyBottom > lineTop, $"the body reaches down to {bodyBottom}, over the line's top at {lineTop}");
        // The taller line may take room from the body, but at least two lines of body text must
        // stay visible at both font sizes.
        Assert.True(body.Rect.Height >= 2f * info.content.LineHeight, $"the body is left {body.Rect.Height}, less than two of its lines");
    }
}
