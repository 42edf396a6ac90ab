/*
 * Checks LocalizedText, which shows the text for its key on a Label and follows LocaManager for as
 * long as its node is active. ControllerWithTexts comes first in each test, because the component
 * looks up its text through the AppController. LabelWithKey then builds the node switched off and
 * switches it on, which makes the component show its text. Later changes arrive through the
 * manager or through SetKey.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;

namespace Kalvoren.App.Tests.Localisation;

public class LocalizedTextTests
{
    /// <summary>An app controller whose English and German tables hold a few texts.</summary>
    internal static AppController ControllerWithTexts()
    {
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        // The template has to be set before tables are requested below: without it the manager
        // would not keep them and the texts would be lost.
        controller._locaTemplate = new Loca();
        controller._resultDataTemplate = new ResultData();
        controller.locaManager = new LocaManager();
        controller.resultDataManager = new ResultDataManager();
        foreach (var (language, welcome) in new[] { ("English", "Welcome"), ("Deutsch", "Willkommen"), ("Français", "Bienvenue") })
        {
            var table = controller.locaManager.GetLocaViaCode(language);
            table.UpdateLoca("introduction", welcome);
            // The backslash and n are stored as two characters and become a line break only on
            // lookup.
            table.UpdateLoca("two_lines", language + "\\nline two");
        }
        return controller;
    }

    private static (LocalizedText Text, Label Label) LabelWithKey(string key)
    {
        var node = new SceneNode("Caption");
        // Switched off while it is put together, so that the label and the key are in place when
        // the component wakes up.
        node.SetActive(false);
        var label = node.AddComponent<Label>();
        var text = node.AddComponent<LocalizedText>();
        text.key = key;
        node.SetActive(true);
        return (text, label);
    }

    [Fact]
    public void The_label_follows_the_active_language_while_it_is_active()
    {
        using var host = new HeadlessHost();
        var controller = ControllerWithTexts();
        var (text, label) = LabelWithKey("INTRODUCTION");
        Assert.Equal("Welcome", label.Text);

        controller.locaManager!.SetActive("Deutsch");
        Assert.Equal("Willkommen", label.Text);

        // While inactive the label misses the change to French and keeps the German text;
        // switching it on again reads the language active by then.
        text.Node.SetActive(false);
        controller.locaManager.SetActive("Français");
        Assert.Equal("Willkommen", label.Text);

        text.Node.SetActive(true);
        Assert.Equal("Bienvenue", label.Text);
    }

    /// <summary>
    /// An empty key is looked up like any other, so the prefix appears with nothing behind it.
    /// </summary>
    [Theory]
    [InlineData("two_lines", "English\nline two")]
    [InlineData("no_such_key", "KNF: no_such_key")]
    [InlineData("", "KNF: ")]
    public void The_label_shows_line_breaks_and_missing_keys(string key, string expected)
    {
        using var host = new HeadlessHost();
        ControllerWithTexts();
        var (_, label) = LabelWithKey(key);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void SetKey_shows_the_new_key_and_needs_a_label()
    {
        using var host = new HeadlessHost();
        ControllerWithTexts();
        var (text, label) = LabelWithKey("two_lines");
        text.SetKey("introduction");
        Assert.Equal("Welcome", label.Text);
        Assert.Equal("introduction", text.key);

        // This node has no label, so SetKey does nothing, and even the key stays empty.
        var bare = new SceneNode("NoLabel").AddComponent<LocalizedText>();
        bare.SetKey("introduction");
        Assert.Equal("", bare.key);
    }

    [Fact]
    public void An_authored_label_on_another_node_is_kept()
    {
        using var host = new HeadlessHost();
        ControllerWithTexts();
        var target = new SceneNode("Target").AddComponent<Label>();
        var node = new SceneNode("Source");
        node.SetActive(false);
        var own = node.AddComponent<Label>();
        var text = node.AddComponent<LocalizedText>();
        // Set before the node is switched on. The component looks for a label on its own node only
        // if none is assigned, so "own" stays empty.
        text.text = target;
        text.key = "introduction";
        node.SetActive(true);

        Assert.Equal("Welcome", target.Text);
        Assert.Equal("", own.Text);
    }

    [Fact]
    public void Going_away_after_the_app_controller_stops_listening_without_making_a_new_one()
    {
        using var host = new HeadlessHost();
        var controller = ControllerWithTexts();
        // Kept aside because the test still needs the manager once its controller is gone.
        var manager = controller.locaManager!;
        var (text, label) = LabelWithKey("introduction");

        // The controller goes first, so the component has to stop listening without one to ask.
        EngineObject.DestroyImmediate(controller.Node);
        text.Node.SetActive(false);
        manager.SetActive("Deutsch");

        // Inactive nodes are searched too, so a controller created during the switch-off would be
        // found.
        Assert.Empty(SceneNode.FindObjectsOfType<AppController>(includeInactive: true));
        // The label would read "Willkommen" had the component still been listening.
        Assert.Equal("Welcome", label.Text);
        Assert.Empty(host.Errors);
    }
}
