/*
 * Measures sphere and ray casts along the z axis through 500 randomly shaped colliders, first with
 * the colliders at rest and then with all of them moved before each cast. Run builds the colliders
 * once and shares the ray and the 64-slot buffer between the measurements, so the casts themselves
 * allocate no result storage here.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Bench;

/// <summary>Physics casts as the pointer raycaster makes them: a 64-hit buffer against 500 colliders.</summary>
public static class PhysicsBenchmarks
{
    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        using var host = new HeadlessHost();
        // The fixed seed repeats the same layout on each run. R draws from one shared sequence, so
        // adding, removing or reordering a call changes every collider after it.
        var random = new Random(3);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

        // 100 colliders stacked along the cast (more than the buffer holds), 400 around it;
        // boxes turned and scaled, spheres scaled.
        for (var i = 0; i < 500; i++)
        {
            var onRay = i < 100;
            var node = new SceneNode("c" + i);
            // The first 100 stand at z = 2, 4, up to 200, at most 0.3 off the axis in x and y, all
            // within the cast length of 1000. The others are spread over a wide block shifted by 3
            // in x and y.
            node.Transform.Position = onRay
                ? new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 2 + i * 2)
                : new Vector3(R(-60, 60), R(-60, 60), R(-10, 210)) + new Vector3(3, 3, 0);
            node.Transform.LocalRotation = Rotation.Euler(R(0, 360), R(0, 360), R(0, 360));
            node.Transform.LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
            if (i % 2 == 0) node.AddComponent<BoxCollider>().Size = new Vector3(R(0.5f, 1.5f), R(0.5f, 1.5f), R(0.5f, 1.5f));
            else node.AddComponent<SphereCollider>().Radius = R(0.3f, 0.8f);
        }
        host.Step(2);

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var buffer = new RaycastHit[64];
        // An untimed cast to report how full the buffer gets. The ray cast beside it gets 512
        // slots, more than the 500 colliders, so its count is not cut off by the buffer.
        var n = Kalvoren.Engine.Physics.SphereCastNonAlloc(ray, 0.05f, buffer, 1000f, Kalvoren.Engine.Physics.AllLayers);
        Console.WriteLine($"  sphere cast fills {n} of {buffer.Length} hit slots; ray cast finds {Kalvoren.Engine.Physics.RaycastNonAlloc(ray, new RaycastHit[512], 1000f, -1)} hits");

        results.Add(Harness.Measure("SphereCastNonAlloc, 64-hit buffer, 500 colliders",
            () => Kalvoren.Engine.Physics.SphereCastNonAlloc(ray, 0.05f, buffer, 1000f, Kalvoren.Engine.Physics.AllLayers), budgetMs: 0.1, warmup: 3000));
        results.Add(Harness.Measure("RaycastNonAlloc, 64-hit buffer, 500 colliders",
            () => Kalvoren.Engine.Physics.RaycastNonAlloc(ray, buffer, 1000f, Kalvoren.Engine.Physics.AllLayers), budgetMs: 0.1));
        results.Add(Harness.Measure("Raycast (nearest), 500 colliders",
            () => Kalvoren.Engine.Physics.Raycast(ray, out _, 1000f, Kalvoren.Engine.Physics.AllLayers), budgetMs: 0.1));

        // A cast after every collider moved: the geometry of each is derived again.
        var nodes = SceneNode.FindObjectsOfType<Collider>();
        var frame = 0;
        results.Add(Harness.Measure("SphereCastNonAlloc after moving all 500 colliders",
            () =>
            {
                frame++;
                // The shift alternates in sign: the first call moves by -0.001, the second by
                // +0.001. Every collider thus changes on each call, yet the layout does not drift
                // over the 700 warm-up and timed calls.
                foreach (var c in nodes) c.Transform.LocalPosition += new Vector3(0, 0, (frame & 1) == 0 ? 1e-3f : -1e-3f);
                Kalvoren.Engine.Physics.SphereCastNonAlloc(ray, 0.05f, buffer, 1000f, Kalvoren.Engine.Physics.AllLayers);
            }, budgetMs: 0.5, runs: 500));
        return results;
    }
}
