/*
 * Tests how a GameEventArgs tells its listeners and how the listener components answer. A plain
 * NamedListener shows order and removal, while the two component listeners show subscription by
 * activation, filtering by sender and delayed answers. The helpers Listener and WaitListener build
 * a component on an inactive node, set it up and then activate it, which subscribes it to the
 * event. Each test makes its own HeadlessHost, which collects logged errors and, for the delayed
 * answers, moves time on frame by frame.
 */
using Kalvoren.App.Common;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Flow.Events;

public class GameEventTests
{
    /// <summary>A listener that writes its name into a shared log and can act while it is told.</summary>
    private sealed class NamedListener(string name, List<string> log) : IListener
    {
        /// <summary>
        /// Runs after the name has been written to the log, so a listener that removes itself is
        /// still recorded as told.
        /// </summary>
        public Action? WhenRaised;
        public void OnEventRaised(EngineObject?[]? args) { log.Add(name); WhenRaised?.Invoke(); }
        public void Subscribe() { }
        public void Unsubscribe() { }
    }

    /// <summary>
    /// The node is inactive while the component is added, because activation subscribes it to its
    /// event. Event and Response must be in place by then. Each answer adds the raise's arguments
    /// to the list.
    /// </summary>
    private static GameEventArgsListener Listener(GameEventArgs evt, List<EngineObject?[]?> answers, string name = "listener")
    {
        var node = new SceneNode(name);
        node.SetActive(false);
        var listener = node.AddComponent<GameEventArgsListener>();
        listener.Event = evt;
        listener.Response.AddListener(answers.Add);
        node.SetActive(true);
        return listener;
    }

    [Fact]
    public void Raise_tells_the_last_registered_first_and_skips_listeners_removed_while_it_runs()
    {
        using var host = new HeadlessHost();
        var evt = new GameEventArgs("clicked");
        var log = new List<string>();
        var a = new NamedListener("a", log);
        var b = new NamedListener("b", log);
        var c = new NamedListener("c", log);
        evt.RegisterListener(a);
        evt.RegisterListener(b);
        evt.RegisterListener(c);
        // c leaves while told; b takes a and itself away.
        c.WhenRaised = () => evt.UnregisterListener(c);
        // The raise runs from c to b to a. When b is told, a has not had its turn and is removed,
        // so the log ends at b; c and b remove themselves without disturbing the rest of the run.
        b.WhenRaised = () => { evt.UnregisterListener(a); evt.UnregisterListener(b); };

        evt.Raise();

        Assert.Equal(["c", "b"], log);
        Assert.Empty(evt.Listeners);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Registering_twice_and_removing_an_absent_listener_are_logged_and_change_nothing()
    {
        using var host = new HeadlessHost();
        var evt = new GameEventArgs();
        var one = new NamedListener("one", []);

        evt.RegisterListener(one);
        evt.RegisterListener(one);
        Assert.Single(evt.Listeners);
        Assert.Equal(["listener is already in list"], host.Errors);

        evt.UnregisterListener(one);
        evt.UnregisterListener(one);
        Assert.Empty(evt.Listeners);
        Assert.Equal(["listener is already in list", "listener is not in list"], host.Errors);
    }

    [Fact]
    public void A_listener_component_follows_its_activation_and_logs_when_deactivated_after_unsubscribing()
    {
        using var host = new HeadlessHost();
        var evt = new GameEventArgs();
        var answers = new List<EngineObject?[]?>();
        var listener = Listener(evt, answers);
        Assert.Same(listener, Assert.Single(evt.Listeners));

        listener.Node.SetActive(false);
        evt.Raise();
        Assert.Empty(evt.Listeners);
        Assert.Empty(answers);

        listener.Node.SetActive(true);
        // Unsubscribing by hand logs nothing, but deactivating the node unsubscribes once more and
        // finds the listener already gone, which gives the one error expected below.
        listener.Unsubscribe();
        Assert.Empty(host.Errors);
        listener.Node.SetActive(false);
        Assert.Equal(["listener is not in list"], host.Errors);
    }

    /// <summary>
    /// Without a sender set, a raise is answered whatever its arguments. With one set, missing
    /// arguments count as no match, and the sender in second place does not count either.
    /// </summary>
    public static TheoryData<bool, string, bool> SenderCases => new()
    {
        // sender set, arguments of the raise, answered
        { false, "none", true },
        { false, "other", true },
        { true, "none", false },
        { true, "absent", false },
        { true, "other", false },
        { true, "sender", true },
        { true, "sender second", false },
    };

    [Theory]
    [MemberData(nameof(SenderCases))]
    public void The_sender_filter_answers_only_raises_whose_first_argument_is_the_sender(bool withSender, string arguments, bool answered)
    {
        using var host = new HeadlessHost();
        var evt = new GameEventArgs();
        var answers = new List<EngineObject?[]?>();
        var listener = Listener(evt, answers);
        var sender = new SceneNode("button");
        var other = new SceneNode("other button");
        if (withSender) listener.Sender = sender;

        switch (arguments)
        {
            case "none": evt.Raise(); break;
            case "absent": evt.Raise(null); break;
            case "other": evt.Raise([other]); break;
            case "sender": evt.Raise([sender]); break;
            case "sender second": evt.Raise([other, sender]); break;
        }

        Assert.Equal(answered ? 1 : 0, answers.Count);
    }

    /// <summary>
    /// Built while inactive for the same reason as the plain listener, but it records the elapsed
    /// time of each answer so that delays can be measured.
    /// </summary>
    private static GameEventArgsWaitListener WaitListener(GameEventArgs evt, List<float> answeredAt)
    {
        var node = new SceneNode("wait listener");
        node.SetActive(false);
        var listener = node.AddComponent<GameEventArgsWaitListener>();
        listener.Event = evt;
        listener.Response.AddListener(_ => answeredAt.Add(Time.Elapsed));
        node.SetActive(true);
        return listener;
    }

    [Fact]
    public void A_wait_listener_answers_each_raise_about_twice_its_wait_time_later()
    {
        using var host = new HeadlessHost(1f / 60f);
        var evt = new GameEventArgs();
        var answeredAt = new List<float>();
        var listener = WaitListener(evt, answeredAt);
        Assert.Equal(3f, listener.WaitTime);
        // Moves the clock on before the raise, so the delay has to be measured from the raise and
        // not from the start of the host.
        host.Step(10);

        var raisedAt = Time.Elapsed;
        evt.Raise();
        host.StepSecondsFor(1f);
        evt.Raise();
        // With a wait time of 3 seconds an answer comes after about 6. Here 1 + 4.9 = 5.9 seconds
        // have passed since the first raise, so nothing may have come; 1.2 seconds more make 7.1,
        // enough for both raises, whose answers stay one second apart.
        host.StepSecondsFor(4.9f);
        Assert.Empty(answeredAt);

        host.StepSecondsFor(1.2f);
        Assert.Equal(2, answeredAt.Count);
        Assert.InRange(answeredAt[0] - raisedAt, 5.95f, 6.1f);
        Assert.InRange(answeredAt[1] - answeredAt[0], 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wait_listener_deactivated_while_waiting_drops_its_answers(bool wholeNode)
    {
        using var host = new HeadlessHost(1f / 60f);
        var evt = new GameEventArgs();
        var answeredAt = new List<float>();
        var listener = WaitListener(evt, answeredAt);
        evt.Raise();
        host.StepSecondsFor(2f);

        // Switching off the node and disabling only the component must both end the wait.
        if (wholeNode) listener.Node.SetActive(false);
        else listener.Enabled = false;
        host.StepSecondsFor(1f);
        if (wholeNode) listener.Node.SetActive(true);
        else listener.Enabled = true;
        // By the end 2 + 1 + 8 = 11 seconds have passed since the raise, well beyond the usual 6,
        // so a wait that had merely been paused would have answered too. The listener must also be
        // registered again, exactly once.
        host.StepSecondsFor(8f);

        Assert.Empty(answeredAt);
        Assert.Same(listener, Assert.Single(evt.Listeners));
    }
}
