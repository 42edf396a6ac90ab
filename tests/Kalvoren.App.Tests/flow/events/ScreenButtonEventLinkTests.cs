/*
 * Checks, in a headless engine, that a button press on a screen reaches a game event listener only
 * while that screen's node is active. One test takes a single link through its states in order: no
 * screen made yet, screen made but not activated, screen active, and inactive again. The listener
 * collects the event's arguments in a list, so the number of entries shows which presses got
 * through.
 */
using Kalvoren.App.Common;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Flow.Events;

public sealed class PanelScreen : BaseScreen
{
    public Button? okButton;
}

public class ScreenButtonEventLinkTests
{
    private static readonly Prefab<PanelScreen> Panel = new("Panel", parent =>
    {
        var node = new SceneNode("Panel", parent);
        var screen = node.AddComponent<PanelScreen>();
        screen.okButton = new SceneNode("OK", node.Transform).AddComponent<Button>();
        return node;
    });

    [Fact]
    public void A_screen_button_raises_the_event_with_its_node_as_sender_while_the_screen_is_shown()
    {
        using var host = new HeadlessHost();
        var controller = new SceneNode("ScreenController").AddComponent<ScreenController>();
        controller.screens.Add(Panel);
        var evt = new GameEventArgs("ok pressed");
        var link = new SceneNode("link").AddComponent<ScreenButtonEventLink>();
        link.screenController = controller;
        link.Event = evt;
        link.button = c => ScreenButtonEventLink.MadeScreen<PanelScreen>(c)?.okButton;
        var answers = new List<EngineObject?[]?>();
        var listenerNode = new SceneNode("listener");
        // The node stays inactive until Event and Response are set, so the listener does not
        // become active without them.
        listenerNode.SetActive(false);
        var listener = listenerNode.AddComponent<GameEventArgsListener>();
        listener.Event = evt;
        listener.Response.AddListener(answers.Add);
        listenerNode.SetActive(true);
        host.Step(2);
        // The link does not make the screen; it waits for it.
        Assert.Empty(controller.Instances);
        Assert.Null(link.LinkedButton);

        var screen = controller.GetScreen<PanelScreen>()!;
        var button = screen.okButton!;
        host.Step();
        Assert.Same(button, link.LinkedButton);
        button.Press();
        Assert.Empty(answers);

        screen.Node.SetActive(true);
        // Of the three presses only this one comes while the screen's node is active, hence the
        // single entry expected in answers.
        button.Press();
        screen.Node.SetActive(false);
        button.Press();

        var args = Assert.Single(answers);
        Assert.Same(button.Node, Assert.Single(args!));
        Assert.Empty(host.Warnings);
    }
}
