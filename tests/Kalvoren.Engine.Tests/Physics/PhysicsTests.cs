/*
 * Checks ray and sphere casts in Physics against box and sphere colliders, with expected
 * distances, points and normals worked out from the geometry. Most tests place colliders through
 * the Box and Sphere helpers, often on the line of the AlongZ ray, cast, and read the hit or the
 * filled part of a buffer. One test compares many random boxes with a slow reference that walks
 * along the ray. Physics settings, layer names and the set of live colliders are static, so the
 * class runs in the "static" collection and works inside a headless host for each test.
 */
using System.Globalization;
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Casts;

[Collection("static")]
public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Arguments left null keep the defaults of the node and the collider, which the tests count on
    /// being a unit cube without rotation or scale. The node has no parent, so its local rotation
    /// and scale are also its world ones.
    /// </summary>
    private static BoxCollider Box(Vector3 position, Vector3? size = null, Vector3? euler = null, Vector3? scale = null, int layer = 0, string name = "box")
    {
        var node = new SceneNode(name) { Layer = layer };
        node.Transform.Position = position;
        if (euler is { } e) node.Transform.LocalRotation = Rotation.Euler(e);
        if (scale is { } s) node.Transform.LocalScale = s;
        var box = node.AddComponent<BoxCollider>();
        if (size is { } sz) box.Size = sz;
        return box;
    }

    private static SphereCollider Sphere(Vector3 position, float radius = 0.5f, int layer = 0, string name = "sphere")
    {
        var node = new SceneNode(name) { Layer = layer };
        node.Transform.Position = position;
        var sphere = node.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>
    /// A NaN in either vector makes the comparison false, so an invalid point or normal fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Starts at z = -10, so a unit cube at the origin is hit at 9.5 and moving it by one along z
    /// changes the distance by one.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    // ---- the edge of a box: rays miss what swept spheres touch ----

    [Fact]
    public void Sphere_cast_touches_a_box_edge_that_a_ray_just_misses()
    {
        var box = Box(Vector3.Zero); // unit cube, faces at ±0.5
        // Runs 0.05 outside the face at x = 0.5: too far for a ray, but within reach of a sphere
        // of radius 0.1.
        var ray = new Ray(new Vector3(0.55f, 0, -5), Vector3.UnitZ);

        Assert.False(Physics.Raycast(ray, out _, 100f));
        Assert.Equal(0, Physics.RaycastNonAlloc(ray, new RaycastHit[4], 100f));

        var hits = new RaycastHit[4];
        Assert.Equal(1, Physics.SphereCastNonAlloc(ray, 0.1f, hits, 100f));
        var hit = hits[0];
        Assert.Same(box, hit.Collider);
        // The sphere's centre meets the cylinder of radius 0.1 around the edge x = 0.5, z = -0.5.
        var dz = MathF.Sqrt(0.1f * 0.1f - 0.05f * 0.05f);
        // The distance is how far the centre travels, not how far away the contact point is: dz =
        // √(0.01 - 0.0025) ≈ 0.0866, so about 4.413.
        Assert.Equal(5f - 0.5f - dz, hit.Distance, 4);
        Near(new Vector3(0.5f, 0, -0.5f), hit.Point);
        // The normal points from the contact to the sphere's centre, here about (0.5, 0, -0.866),
        // and not along a face of the box.
        Near(Vector3.Normalize(new Vector3(0.05f, 0, -dz)), hit.Normal);
        Assert.Same(box.Transform, hit.Transform);
    }

    [Theory]
    [InlineData(0.45f, true, 4.5f)]   // through the face: both hit it at the face
    [InlineData(0.61f, false, 0f)]    // more than the radius outside: both miss
    public void Near_the_edge_ray_and_sphere_agree_where_the_geometry_is_plain(float x, bool sphereHits, float sphereDistance)
    {
        Box(Vector3.Zero);
        var ray = new Ray(new Vector3(x, 0, -5), Vector3.UnitZ);
        var hits = new RaycastHit[2];
        var n = Physics.SphereCastNonAlloc(ray, 0.1f, hits, 100f);
        Assert.Equal(sphereHits ? 1 : 0, n);
        if (sphereHits)
        {
            // The number in the row is the ray's distance to the face, 4.5. The sphere touches one
            // radius earlier, at 4.4.
            Assert.Equal(sphereDistance - 0.1f, hits[0].Distance, 4);
            Near(-Vector3.UnitZ, hits[0].Normal);
            Assert.True(Physics.Raycast(ray, out var rayHit, 100f));
            Assert.Equal(sphereDistance, rayHit.Distance, 4);
        }
    }

    [Fact]
    public void Sphere_cast_past_a_corner_meets_the_corner_sphere()
    {
        Box(Vector3.Zero);
        // Passes 0.05 beyond the corner (0.5, 0.5, -0.5) on both x and y.
        var ray = new Ray(new Vector3(0.55f, 0.55f, -5), Vector3.UnitZ);
        Assert.True(Physics.SphereCast(ray, 0.1f, out var hit, 100f));
        // The line passes the corner at √(2 · 0.0025) ≈ 0.0707, within the radius of 0.1. What is
        // left along z is also about 0.0707, so the distance is about 4.429. Treating the swept
        // box as merely enlarged by the radius would give 4.4.
        var dz = MathF.Sqrt(0.01f - 2 * 0.0025f);
        Assert.Equal(4.5f - dz, hit.Distance, 4);
        Near(new Vector3(0.5f, 0.5f, -0.5f), hit.Point);
    }

    // A box swept by a sphere, checked against marching along the ray with the exact distance to
    // the box (worked out from the node's axes, not from the collider's own frame).
    [Fact]
    public void Sphere_cast_against_turned_and_scaled_boxes_matches_a_marched_reference()
    {
        // The fixed seed repeats the same rounds on each run, so a round number in a failure
        // message can be reproduced.
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var hits = new RaycastHit[1];
        var compared = 0;
        for (var round = 0; round < 300; round++)
        {
            var box = Box(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), new Vector3(R(0.2f, 2), R(0.2f, 2), R(0.2f, 2)),
                new Vector3(R(0, 360), R(0, 360), R(0, 360)), new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2)));
            // Aiming near the box and not at its centre gives a mix of hits, misses and grazes.
            var target = box.Transform.Position + new Vector3(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(-1.5f, 1.5f));
            // Starting 8 from the origin keeps the sphere clear of the box: its centre is at most
            // 1.74 out, its half diagonal at most 3.47 and the radius at most 0.6, together less
            // than 6.
            var origin = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1))) * 8f;
            var ray = new Ray(origin, target - origin);
            var radius = R(0.05f, 0.6f);

            var t = box.Transform;
            Vector3[] axes = [t.Right, t.Up, t.Forward];
            // The half size on each axis is size times scale over two. The box has no parent, so
            // its local scale is all there is.
            var half = box.Size * t.LocalScale * 0.5f;
            // Distance from a point to the turned box: the offset is measured along each box axis,
            // and only what exceeds the half size counts. With a half size of 0.5, an offset of
            // 0.55 adds 0.05. Points inside the box give 0.
            float Distance(Vector3 p)
            {
                var d = p - t.Position;
                var sum = 0f;
                for (var k = 0; k < 3; k++)
                {
                    var c = Vector3.Dot(d, axes[k]);
                    var hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
                    var over = MathF.Max(0, MathF.Abs(c) - hk);
                    sum += over * over;
                }
                return MathF.Sqrt(sum);
            }

            // Stays NaN if the walk finds no contact, which marks the round as a miss.
            var reference = float.NaN;
            const float step = 0.002f;
            for (var s = 0f; s < 20f; s += step)
            {
                // The first sample within the radius ends the walk, so later contacts on the far
                // side cannot be taken for the entry.
                if (Distance(ray.GetPoint(s)) > radius) continue;
                // Contact begins between the previous sample and this one. Halving that interval
                // 30 times, with hi kept on the touching side, brings the error down to float
                // precision.
                float lo = s - step, hi = s;
                for (var i = 0; i < 30; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Distance(ray.GetPoint(mid)) <= radius) hi = mid; else lo = mid;
                }
                reference = hi;
                break;
            }

            // Rays that only graze the swept box may go either way.
            var n = Physics.SphereCastNonAlloc(ray, radius, hits, 100f);
            // The walk samples each 0.002 and can step over a very shallow contact, so a
            // disagreement is accepted only if the closest approach is within 1e-3 of the radius.
            if (float.IsNaN(reference)) Assert.True(n == 0 || MinimumDistance() < radius + 1e-3f, $"round {round}: unexpected hit at {hits[0].Distance}");
            else if (n == 0) Assert.True(MinimumDistance() > radius - 1e-3f, $"round {round}: missed, reference {reference}");
            else
            {
                Assert.True(MathF.Abs(hits[0].Distance - reference) < 2e-3f, $"round {round}: {hits[0].Distance} vs {reference}");
                // Checks the contact point as well as the distance. Distance is 0 on the surface,
                // so this rejects points that hang away from the box.
                Assert.True(MathF.Abs(Distance(hits[0].Point)) < 1e-3f, $"round {round}: hit point off the surface");
                compared++;
            }
            // Has to go before the next round, or old boxes would stay in the way and could fill
            // the single buffer slot. Destroy would not do, because it waits for the end of a
            // frame and no frame is stepped here.
            EngineObject.DestroyImmediate(box.Node);

            float MinimumDistance()
            {
                var best = float.PositiveInfinity;
                for (var s = 0f; s < 20f; s += step) best = MathF.Min(best, Distance(ray.GetPoint(s)));
                return best;
            }
        }
        // Guards against a test that passes because nearly all rounds missed and nothing was
        // compared.
        Assert.True(compared > 100, $"only {compared} rounds hit");
    }

    // ---- turned and scaled boxes and spheres ----

    public static TheoryData<Vector3, Vector3, Vector3, float, Vector3> TurnedBoxes => new()
    {
        // euler, scale, ray origin x, expected distance, expected normal
        { Vector3.Zero, Vector3.One, Vector3.Zero, 9.5f, -Vector3.UnitZ },
        { Vector3.Zero, new Vector3(1, 1, 4), Vector3.Zero, 8f, -Vector3.UnitZ },                  // scaled along the ray
        { new Vector3(0, 45, 0), Vector3.One, new Vector3(-0.1f, 0, 0), 10f - (0.5f / MathF.Sqrt(0.5f) - 0.1f), Vector3.Normalize(new Vector3(-1, 0, -1)) }, // turned face
        { new Vector3(0, 90, 0), new Vector3(6, 1, 1), Vector3.Zero, 7f, -Vector3.UnitZ },          // long side turned onto the ray
        { new Vector3(0, 90, 0), new Vector3(6, 1, 1), new Vector3(0.6f, 0, 0), float.NaN, default }, // thin across: misses
    };

    /// <summary>
    /// A distance of NaN in a row means that the ray should miss. For the cube turned by 45 degrees
    /// the edge lies 0.7071 in front of the centre; at x = -0.1 the face is 0.1 further back, so
    /// the hit is at 10 - 0.6071 = 9.3929 with a slanted normal.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnedBoxes))]
    public void Rays_hit_turned_and_scaled_boxes_where_they_are(Vector3 euler, Vector3 scale, Vector3 offset, float distance, Vector3 normal)
    {
        var box = Box(Vector3.Zero, euler: euler, scale: scale);
        var ray = new Ray(AlongZ.Origin + offset, Vector3.UnitZ);
        var hit = Physics.Raycast(ray, out var info, 100f);
        if (float.IsNaN(distance)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Same(box, info.Collider);
        Assert.Equal(distance, info.Distance, 3);
        Near(normal, info.Normal, 1e-3f);
        // The point must agree with the distance along the ray, not merely lie somewhere on the
        // collider.
        Near(ray.GetPoint(distance), info.Point, 1e-3f);
    }

    [Fact]
    public void Child_box_follows_its_parents_placement_and_its_own_center()
    {
        var parent = new SceneNode("parent").Transform;
        parent.Position = new Vector3(0, 0, 5);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneNode("child", parent);
        child.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        var box = child.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 1);  // local +Z of the child is world +X; ×2 by the parent
        box.Size = new Vector3(1, 1, 1);

        // The node itself sits on this line at (0, 0, 5), so a cast that ignored the collider's
        // centre would hit here.
        Assert.False(Physics.Raycast(AlongZ, out _, 100f));
        // The centre (0, 0, 1) is turned to +X and doubled, which puts the box at (2, 0, 5) with
        // sides of 2. Its front face is at z = 4, so the ray from -10 travels 14.
        Assert.True(Physics.Raycast(new Ray(new Vector3(2, 0, -10), Vector3.UnitZ), out var hit, 100f));
        Assert.Equal(14f, hit.Distance, 3); // world box: x 1..3, z 4..6
        Near(new Vector3(2, 0, 5), box.Bounds.Center);
        Near(new Vector3(1, 1, 1), box.Bounds.Extents);
    }

    [Fact]
    public void Sphere_radius_follows_the_largest_scale_and_sphere_casts_inflate_it()
    {
        var sphere = Sphere(new Vector3(0, 0, 0));
        // A sphere cannot be stretched, so the largest scale by absolute value counts: 0.5 · 3 =
        // 1.5. The negative scale must not make the radius negative.
        sphere.Transform.LocalScale = new Vector3(1, 3, -2);
        Assert.Equal(1.5f, sphere.WorldRadius, 5);
        Assert.True(Physics.Raycast(AlongZ, out var hit, 100f));
        Assert.Equal(8.5f, hit.Distance, 4);
        Near(-Vector3.UnitZ, hit.Normal);

        // Passing 1.7 beside the centre: a ray misses, a sphere of 0.3 grazes it.
        var beside = new Ray(new Vector3(1.7f, 0, -10), Vector3.UnitZ);
        Assert.False(Physics.Raycast(beside, out _, 100f));
        Assert.True(Physics.SphereCast(beside, 0.3f, out var swept, 100f));
        // The swept sphere touches when the centres are 1.5 + 0.3 = 1.8 apart. At 1.7 to the side
        // that leaves √(3.24 - 2.89) ≈ 0.592 along z.
        var dz = MathF.Sqrt(1.8f * 1.8f - 1.7f * 1.7f);
        Assert.Equal(10f - dz, swept.Distance, 4);
        // The contact lies on the collider's own surface, 1.5 from its centre, and not at the 1.8
        // where the moving centre is.
        Near(Vector3.Normalize(new Vector3(1.7f, 0, -dz)) * 1.5f, swept.Point);
    }

    /// <summary>
    /// Each change comes after a cast, so placement data kept from the earlier cast would show up
    /// as a wrong distance. The test covers moving, resizing and moving a new parent.
    /// </summary>
    [Fact]
    public void Casts_see_moves_and_shape_changes_after_earlier_casts()
    {
        var box = Box(Vector3.Zero);
        Assert.True(Physics.Raycast(AlongZ, out var first, 100f));
        Assert.Equal(9.5f, first.Distance, 4);

        box.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(Physics.Raycast(AlongZ, out var moved, 100f));
        Assert.Equal(12.5f, moved.Distance, 4);

        // The box stands at z = 3 and is now 3 deep, so its front face is at 1.5 and the distance
        // is 11.5.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(AlongZ, out var grown, 100f));
        Assert.Equal(11.5f, grown.Distance, 4);

        var parent = new SceneNode("p").Transform;
        // Attaching the box keeps it where it is. Only the parent's move afterwards takes it off
        // the line, without the box's own transform being set.
        box.Transform.SetParent(parent, worldPositionStays: true);
        parent.Position = new Vector3(5, 0, 0);
        Assert.False(Physics.Raycast(AlongZ, out _, 100f));
    }

    // ---- starting inside, distance limits ----

    [Fact]
    public void Rays_starting_inside_do_not_hit_but_sphere_casts_report_distance_zero()
    {
        // Reaches 2 in each direction and so encloses the start of the ray. The ray must pass out
        // through it unseen and report the box behind.
        var inside = Box(Vector3.Zero, size: new Vector3(4, 4, 4), name: "around");
        var behind = Box(new Vector3(0, 0, 10), name: "behind");
        var origin = new Vector3(0.5f, 0.2f, 0);
        var ray = new Ray(origin, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit, 100f));
        Assert.Same(behind, hit.Collider);

        var hits = new RaycastHit[4];
        var n = Physics.SphereCastNonAlloc(ray, 0.1f, hits, 100f);
        Assert.Equal(2, n);
        // Looks the overlap up by collider, so the test does not depend on the order of the hits
        // in the buffer.
        var overlap = hits.Take(n).Single(h => h.Collider == inside);
        Assert.Equal(0f, overlap.Distance);
        // An overlap at the start has no real contact point or surface normal. The start itself
        // and the reverse of the cast direction stand in for them.
        Assert.Equal(origin, overlap.Point);
        Assert.Equal(-Vector3.UnitZ, overlap.Normal);

        // A sphere that starts inside a sphere collider, and a swept sphere already touching a box.
        var ball = Sphere(new Vector3(0, 30, 0), 1f);
        // Asks the collider directly, which keeps the other colliders in the scene out of the
        // answer.
        Assert.False(ball.Raycast(new Ray(new Vector3(0, 30, 0), Vector3.UnitX), out _));
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0, 30.5f, 0), Vector3.UnitX), 0.1f, out var inBall, 5f, LayerMask.GetMask("Default")));
        Assert.Equal(0f, inBall.Distance);
        // The centre is 0.05 in front of the face at z = 9.5 and so already within the radius of
        // 0.1, while the sweep runs along the face. Contact at the start counts even though the
        // sphere comes no nearer.
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0, 0, 9.45f), Vector3.UnitX), 0.1f, out var touching, 0.01f));
        Assert.Same(behind, touching.Collider);
        Assert.Equal(0f, touching.Distance);
    }

    /// <summary>
    /// The front face is at exactly 9.5, and the limit is inclusive. Zero, negative and NaN limits
    /// find nothing and do not throw.
    /// </summary>
    [Theory]
    [InlineData(9.49f, 0)]
    [InlineData(9.5f, 1)]   // exactly at the limit counts
    [InlineData(20f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void Max_distance_limits_hits(float maxDistance, int expected)
    {
        Box(Vector3.Zero);
        Assert.Equal(expected, Physics.RaycastNonAlloc(AlongZ, new RaycastHit[2], maxDistance));
    }

    // ---- layers, triggers, live colliders ----

    public static TheoryData<int, string[]> Masks => new()
    {
        { Physics.DefaultRaycastLayers, ["default", "ui", "layer8"] },
        { Physics.AllLayers, ["default", "ignore", "ui", "layer8"] },
        { LayerMask.GetMask("UI"), ["ui"] },
        { LayerMask.GetMask("Default", "Ignore Raycast"), ["default", "ignore"] },
        { 1 << 8, ["layer8"] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Layer_masks_select_the_layers_casts_see(int mask, string[] expected)
    {
        Box(new Vector3(0, 0, 0), layer: 0, name: "default");
        Box(new Vector3(0, 0, 2), layer: LayerMask.IgnoreRaycastLayer, name: "ignore");
        Box(new Vector3(0, 0, 4), layer: LayerMask.UILayer, name: "ui");
        Box(new Vector3(0, 0, 6), layer: 8, name: "layer8");

        // Holds more than the four boxes, so a box let through by mistake would show up in the
        // count.
        var hits = new RaycastHit[8];
        var n = Physics.RaycastNonAlloc(AlongZ, hits, 100f, mask);
        // Both sides are sorted because the order of the hits in the buffer is not part of what is
        // tested. The default mask leaves out the Ignore Raycast layer, which AllLayers includes.
        Assert.Equal(expected.OrderBy(s => s), hits.Take(n).Select(h => h.Collider!.Node.Name).OrderBy(s => s));
        var swept = Physics.SphereCastNonAlloc(AlongZ, 0.2f, hits, 100f, mask);
        Assert.Equal(expected.Length, swept);
        Assert.Equal(expected.Length > 0, Physics.Raycast(AlongZ, out var nearest, 100f, mask));
        // The sort keys follow the order of the boxes along the ray, so the first name is the one
        // that the single cast must return as nearest.
        if (expected.Length > 0) Assert.Equal(expected.OrderBy(s => s == "default" ? 0 : s == "ignore" ? 1 : s == "ui" ? 2 : 3).First(), nearest.Collider!.Node.Name);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_ignored()
    {
        var disabled = Box(new Vector3(0, 0, 0), name: "disabled");
        var inactive = Box(new Vector3(0, 0, 2), name: "inactive");
        var parent = new SceneNode("parent");
        var underInactiveParent = Box(new Vector3(0, 0, 4), name: "child");
        // This box is active itself and is switched off just through its parent, so checking the
        // node's own flag would not be enough.
        underInactiveParent.Transform.SetParent(parent.Transform);
        var destroyed = Box(new Vector3(0, 0, 6), name: "destroyed");
        Box(new Vector3(0, 0, 8), name: "live");

        disabled.Enabled = false;
        inactive.Node.SetActive(false);
        parent.SetActive(false);
        EngineObject.Destroy(destroyed.Node);
        host.Step(); // the destroy happens at the end of the frame

        var hits = new RaycastHit[8];
        var n = Physics.RaycastNonAlloc(AlongZ, hits, 100f);
        Assert.Equal(["live"], hits.Take(n).Select(h => h.Collider!.Node.Name));
        Assert.True(Physics.Raycast(AlongZ, out var nearest, 100f));
        Assert.Equal("live", nearest.Collider!.Node.Name);

        // Switching things back on must make them visible to casts again. Three return and join
        // the live one, which makes four; the destroyed box stays gone.
        disabled.Enabled = true;
        inactive.Node.SetActive(true);
        parent.SetActive(true);
        Assert.Equal(4, Physics.RaycastNonAlloc(AlongZ, hits, 100f));
        Assert.Equal(4, Physics.ActiveColliderCount);
    }

    [Fact]
    public void Triggers_are_hit_only_while_queries_hit_triggers()
    {
        var trigger = Box(Vector3.Zero);
        trigger.IsTrigger = true;
        Assert.True(Physics.Raycast(AlongZ, out _, 100f));
        // Triggers are hit by default. The switch is static and applies to ray casts and sphere
        // casts alike.
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(AlongZ, out _, 100f));
        Assert.Equal(0, Physics.SphereCastNonAlloc(AlongZ, 0.5f, new RaycastHit[2], 100f));
    }

    // ---- buffers ----

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(0f, 10)]
    [InlineData(0f, 16)]
    [InlineData(0.25f, 4)]
    [InlineData(0.25f, 1)]
    [InlineData(0.25f, 0)]
    public void Full_buffers_keep_the_nearest_hits(float radius, int bufferLength)
    {
        // Ten boxes along the ray, created far to near so that the nearest are found last.
        for (var i = 9; i >= 0; i--) Box(new Vector3(0, 0, i * 3), name: "b" + i);
        // The near boxes may be found after the buffer is full, so a cast that stopped at that
        // point would keep the far ones. With four slots the result must be b0 to b3. A radius of
        // 0 in a row selects the ray cast, and an empty buffer gives a count of 0.
        var buffer = new RaycastHit[bufferLength];
        var n = radius > 0 ? Physics.SphereCastNonAlloc(AlongZ, radius, buffer, 100f) : Physics.RaycastNonAlloc(AlongZ, buffer, 100f);
        var expected = Math.Min(10, bufferLength);
        Assert.Equal(expected, n);
        // Sorts by the number after the "b", as the buffer promises which hits it holds but not
        // their order.
        var names = buffer.Take(n).Select(h => h.Collider!.Node.Name).OrderBy(s => int.Parse(s[1..], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(0, expected).Select(i => "b" + i), names);
        // Entries past the count are left as they were.
        for (var i = n; i < buffer.Length; i++) Assert.Null(buffer[i].Collider);
    }

    [Fact]
    public void Non_allocating_casts_refuse_no_buffer_and_answer_nothing_without_a_world()
    {
        // A missing buffer is an error by the caller and throws, unlike an empty one, which just
        // holds no hits.
        Assert.Throws<ArgumentNullException>(() => Physics.RaycastNonAlloc(AlongZ, null!, 1f));
        Assert.Throws<ArgumentNullException>(() => Physics.SphereCastNonAlloc(AlongZ, 1f, null!, 1f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, Physics.AllLayers).IsHit);
    }

    // ---- layer names ----

    [Fact]
    public void Layer_names_have_defaults_and_the_app_can_name_its_own()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unknown name gives -1, so the result must be checked before it is used to shift a
        // bit.
        Assert.Equal(-1, LayerMask.NameToLayer("Map"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("", LayerMask.LayerToName(9));
        // A mask is an int with 32 bits, so 40 is no layer at all. It gives an empty name, like a
        // layer that has none, and does not throw.
        Assert.Equal("", LayerMask.LayerToName(40));

        LayerMask.SetLayerName(9, "Map");
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Map", "UI"));
        // A name may belong to one layer only; otherwise looking up a layer by its name would be
        // ambiguous.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "Map"));
        // An unknown name adds no bit to the mask, and the known ones still count. The warning is
        // the only sign of a misspelt name.
        Assert.Equal(1 << 5, LayerMask.GetMask("UI", "Nowhere"));
        Assert.Contains(host.Warnings, w => w.Contains("\"Nowhere\""));

        // The int converts to a LayerMask here and back in the last comparison. Contains takes a
        // layer number, not a bit mask.
        LayerMask mask = LayerMask.GetMask("Map");
        Assert.True(mask.Contains(9));
        Assert.False(mask.Contains(5));
        Assert.True(mask == 1 << 9);
    }
}
