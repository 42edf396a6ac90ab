/*
 * Checks how the language drop-down and the two managers, for texts and for results, stay in step.
 * Each test takes a controller with texts, builds a LanguageSelection through DropDown, then
 * changes the language from one side and reads the other. Whether a LocaChangeManager is attached
 * decides if a choice is written to the settings.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class LanguageSelectionTests
{
    /// <summary>
    /// The node stays inactive while it is put together, so the Dropdown and the change manager are
    /// in place before activation. Passing null gives a selection whose choices are not saved.
    /// </summary>
    private static LanguageSelection DropDown(LocaChangeManager? changeManager)
    {
        var node = new SceneNode("Languages");
        node.SetActive(false);
        node.AddComponent<Dropdown>();
        var selection = node.AddComponent<LanguageSelection>();
        selection.locaChangeManager = changeManager;
        node.SetActive(true);
        return selection;
    }

    [Fact]
    public void It_offers_every_named_table_and_shows_the_active_language()
    {
        using var host = new HeadlessHost();
        var controller = LocalizedTextTests.ControllerWithTexts();
        controller.locaManager!.GetLocaViaCode(""); // a blank column of the data file
        controller.locaManager.SetActive("Deutsch");

        var selection = DropDown(null);

        Assert.Equal(["English", "Deutsch", "Français"], selection.loca);
        Assert.Equal(["English", "Deutsch", "Français"], selection.dropDown!.Options.Select(o => o.Text));
        // Value is the zero-based position in the option list, so Deutsch is 1 and Français 2.
        Assert.Equal(1, selection.dropDown.Value);

        // The language is changed behind the drop-down's back, which must follow without being
        // rebuilt.
        controller.locaManager.SetActive("Français");
        Assert.Equal(2, selection.dropDown.Value);
    }

    [Fact]
    public void A_choice_with_a_change_manager_switches_both_managers_and_is_remembered()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        var controller = LocalizedTextTests.ControllerWithTexts();
        var change = new LocaChangeManager { LocaManager = controller.locaManager, ResultDataManager = controller.resultDataManager };
        var selection = DropDown(change);

        // Setting Value stands for the user's choice: it reaches both managers and the settings
        // file without a direct call to Changed.
        selection.dropDown!.Value = 2;

        Assert.Equal("Français", controller.locaManager!.ActiveLoca);
        Assert.Equal("Français", controller.resultDataManager!.ActiveLoca);
        Assert.Equal("Français", settings.StoredOnDisk("SavedLanguage"));
    }

    [Fact]
    public void A_choice_without_a_change_manager_holds_for_this_run_only()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        var controller = LocalizedTextTests.ControllerWithTexts();
        var selection = DropDown(null);
        // Records which manager reports first; the texts must switch before the results.
        var order = new List<string>();
        controller.locaManager!.LocaChanged += () => order.Add("texts");
        controller.resultDataManager!.LocaChanged += () => order.Add("results");

        selection.Changed(1);

        Assert.Equal("Deutsch", controller.locaManager.ActiveLoca);
        Assert.Equal("Deutsch", controller.resultDataManager.ActiveLoca);
        Assert.Equal(["texts", "results"], order);
        Assert.Null(settings.StoredOnDisk("SavedLanguage"));
    }

    [Fact]
    public void Showing_a_language_given_for_the_session_does_not_store_it()
    {
        using var host = new HeadlessHost();
        using var settings = new SettingsFile();
        var controller = LocalizedTextTests.ControllerWithTexts();
        var change = new LocaChangeManager { LocaManager = controller.locaManager, ResultDataManager = controller.resultDataManager };
        var selection = DropDown(change);

        change.ApplyWithoutSaving("Français");
        // Both indexes lie outside the three options, so they must leave the language as it is.
        selection.Changed(-1);
        selection.Changed(7);

        // The drop-down has moved to Français by following the manager. That move must not count
        // as a user's choice, or SavedLanguage would be written.
        Assert.Equal(2, selection.dropDown!.Value);
        Assert.Equal("Français", controller.locaManager!.ActiveLoca);
        Assert.Null(settings.StoredOnDisk("SavedLanguage"));
    }

    [Fact]
    public void Once_destroyed_it_no_longer_follows_the_language()
    {
        using var host = new HeadlessHost();
        var controller = LocalizedTextTests.ControllerWithTexts();
        var selection = DropDown(null);
        // Kept in a local because only the selection component is destroyed and the Dropdown is
        // still read afterwards.
        var dropDown = selection.dropDown!;

        EngineObject.DestroyImmediate(selection);
        controller.locaManager!.SetActive("Français");

        // Still at the first option: a handler left subscribed would have moved it to 2 or logged
        // an error.
        Assert.Equal(0, dropDown.Value);
        Assert.Empty(host.Errors);
    }
}
