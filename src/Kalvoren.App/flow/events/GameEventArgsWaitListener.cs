using System.Collections;
using Kalvoren.Engine;

namespace Kalvoren.App.Common;

/// <summary>
/// A listener that answers late: each raise starts its own wait of twice <see cref="WaitTime"/>
/// (first counted down frame by frame, then as a timer) before the sender filter and the
/// response. Deactivating the listener drops the answers still waiting.
/// </summary>
public class GameEventArgsWaitListener : GameEventArgsListener
{
    public float WaitTime = 3f;

    protected override void OnDisable()
    {
        base.OnDisable();
        // Tasks end by themselves when the node goes inactive, not when only the component is switched off.
        StopAllTasks();
    }

    public override void OnEventRaised(EngineObject?[]? args)
    {
        // Subscribed on demand while inactive: there is nothing that could carry the wait.
        if (!IsActiveAndEnabled) return;
        StartTask(AnswerLater(args));
    }

    private IEnumerator AnswerLater(EngineObject?[]? args)
    {
        var left = WaitTime;
        while (left > 0f)
        {
            yield return null;
            left -= Time.DeltaTime;
        }
        yield return Wait.Seconds(WaitTime);
        base.OnEventRaised(args);
    }
}
