/*
 * Measures two engine loads: a full world step with 2000 components that each move their node, and
 * the tween phase alone with 500 tweens in flight. Each load gets its own HeadlessHost in its own
 * using block, so the first is disposed before the second is set up.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Bench;

/// <summary>Step cost of the engine core: many ticking components, many running tweens.</summary>
public static class EngineBenchmarks
{
    private sealed class Spinner : Component
    {
        private float angle;
        protected internal override void Update()
        {
            angle += Time.DeltaTime;
            // Writing a new position every frame makes the step include the cost of transform
            // changes, not just of the update calls.
            Transform.LocalPosition = new Vector3(angle, 0, 0);
        }
    }

    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using (var host = new HeadlessHost())
        {
            for (var i = 0; i < 2000; i++) new SceneNode("n" + i).AddComponent<Spinner>();
            host.Step(2);
            results.Add(Harness.Measure("World.Step, 2000 updating components", () => host.World.Step(1f / 60f), budgetMs: 0.2));
        }
        using (var host = new HeadlessHost())
        {
            var targets = new Transform[500];
            for (var i = 0; i < targets.Length; i++) targets[i] = new SceneNode("t" + i).Transform;
            // Long tweens so that they all keep running through the measurement.
            foreach (var t in targets) Tweens.LocalMove(t, new Vector3(1, 2, 3), 1e6f);
            host.Step(2);
            // Calls the tween phase directly, so the rest of the world step stays out of this
            // figure.
            results.Add(Harness.Measure("Tween phase, 500 running tweens", () => host.World.Tweens.AdvanceForBench(1f / 60f), budgetMs: 0.1));
        }
        return results;
    }
}
