/*
 * Checks how LocaManager and ResultDataManager make one table per language on first request, and
 * how LocaManager announces a change of language. The managers take their templates from the
 * AppController in the scene, so tests that ask for tables first make a HeadlessHost and call
 * Controller. The tests of the active name and of LocaChanged ask for no table and need neither.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class LocaManagerTests
{
    /// <summary>
    /// The callers drop the result, since a manager finds the controller by itself. A null template
    /// stays unset, which the managers report as an error.
    /// </summary>
    private static AppController Controller(Loca? locaTemplate, ResultData? resultTemplate)
    {
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        controller._locaTemplate = locaTemplate;
        controller._resultDataTemplate = resultTemplate;
        return controller;
    }

    private static Loca Template()
    {
        var loca = new Loca();
        loca.UpdateLoca("introduction", "Welcome");
        return loca;
    }

    [Fact]
    public void Tables_are_copies_of_the_template_made_on_first_use()
    {
        using var host = new HeadlessHost();
        var template = Template();
        Controller(template, new ResultData());
        var manager = new LocaManager();

        var german = manager.GetLocaViaCode("Deutsch");
        // The German table is changed before the French one exists, so "Welcome" in French shows
        // that a new table comes from the template and not from an earlier table.
        german.UpdateLoca("introduction", "Willkommen");
        manager.SetActive("Français");
        var french = manager.Active;

        Assert.Same(german, manager.GetLocaViaCode("Deutsch"));
        Assert.Equal("Willkommen", german.GetLoca("INTRODUCTION"));
        Assert.Equal("Welcome", french.GetLoca("introduction"));
        Assert.Equal("Welcome", template.GetLoca("introduction"));
        // Only languages whose table was requested are listed. English is missing although it was
        // active at the start.
        Assert.Equal(["Deutsch", "Français"], manager.GetLocaStrings());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_language_without_texts_shows_KNF_keys()
    {
        using var host = new HeadlessHost();
        Controller(new Loca(), new ResultData());
        var manager = new LocaManager();
        // The manager does not check names: a language outside the four supported ones gets a
        // table as well.
        manager.SetActive("Italiano");
        Assert.Equal("KNF: introduction", manager.Active.GetLoca("introduction"));
        Assert.Equal(["Italiano"], manager.GetLocaStrings());
    }

    [Fact]
    public void Without_templates_each_manager_logs_its_error_and_adds_no_table()
    {
        using var host = new HeadlessHost();
        Controller(null, null);
        var texts = new LocaManager();
        var results = new ResultDataManager();

        // Without a template the caller still gets an empty table it can use, but the manager does
        // not keep it, so the list of languages stays empty.
        var table = texts.GetLocaViaCode("English");
        var rules = results.GetLocaViaCode("English");

        Assert.Equal("KNF: introduction", table.GetLoca("introduction"));
        Assert.NotNull(rules);
        Assert.Empty(texts.GetLocaStrings());
        Assert.Empty(results.GetLocaStrings());
        Assert.Equal(
            ["Not able to load Loca since template not set in AppController!",
             "Not able to load ResultData since template not set in AppController!"],
            host.Errors);
    }

    [Fact]
    public void Result_tables_are_copies_of_the_result_template()
    {
        using var host = new HeadlessHost();
        var template = new ResultData();
        Controller(new Loca(), template);
        var manager = new ResultDataManager();
        manager.SetActive("Español");

        // Both halves matter: the active table must not be the template, or edits would reach
        // every later copy, and it must be the one that GetLocaViaCode returns.
        Assert.NotSame(template, manager.Active);
        Assert.Same(manager.Active, manager.GetLocaViaCode("Español"));
        Assert.Equal(["Español"], manager.GetLocaStrings());
    }

    [Fact]
    public void Every_change_raises_LocaChanged_in_the_order_of_adding()
    {
        var manager = new LocaManager();
        var calls = new List<string>();
        // The listeners read ActiveLoca, which shows that the new name is in place before they are
        // told.
        Action first = () => calls.Add("first " + manager.ActiveLoca);
        Action second = () => calls.Add("second " + manager.ActiveLoca);
        manager.LocaChanged += first;
        manager.LocaChanged += second;

        manager.SetActive("Deutsch");
        manager.SetActive("Deutsch"); // unchanged names are announced as well
        manager.LocaChanged -= first;
        // Assigning the property announces the change just as SetActive does.
        manager.ActiveLoca = "English";

        Assert.Equal(["first Deutsch", "second Deutsch", "first Deutsch", "second Deutsch", "second English"], calls);
    }

    [Fact]
    public void Listeners_changed_while_a_change_is_announced_take_effect_from_the_next_one()
    {
        var manager = new LocaManager();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        Action first = () =>
        {
            calls.Add("first");
            manager.LocaChanged -= second; // a listener hidden by an earlier one is still told this time
            manager.LocaChanged += late;   // one shown by it hears from the next change on
        };
        manager.LocaChanged += first;
        manager.LocaChanged += second;
        manager.LocaChanged += first;      // added twice: removing takes the last one

        // The list is first, second, first when the announcement starts, and all three are called
        // although the first call removes "second". Each run of "first" also adds "late", which
        // leaves first, first, late, late.
        manager.SetActive("Deutsch");
        // This takes one of the two "first" entries, and the next two lines take both "late"
        // entries. One "first" remains and gives the fourth and last call.
        manager.LocaChanged -= first;
        manager.LocaChanged -= late;
        manager.LocaChanged -= late;
        manager.SetActive("English");

        Assert.Equal(["first", "second", "first", "first"], calls);
    }

    [Fact]
    public void The_active_language_starts_as_English_without_tables()
    {
        var manager = new LocaManager();
        Assert.Equal("English", manager.ActiveLoca);
        Assert.Empty(manager.GetLocaStrings());
    }
}
