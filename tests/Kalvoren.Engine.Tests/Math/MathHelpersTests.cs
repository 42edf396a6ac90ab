/*
 * Pins down the conventions that Rotation, Mathf and VectorMath share: angles in degrees, forward
 * +Z, right +X, up +Y, and Euler angles applied as roll, then pitch, then yaw. Each test feeds
 * fixed inputs to a helper and compares the result with values worked out by hand or built another
 * way. The private assert methods do the tolerant comparisons and lean on Rotation.Angle and
 * Mathf.DeltaAngle, which have tests of their own further down, so a fault in either can make many
 * other tests fail with it. The tests keep no state between them and can run in any order.
 */
using System.Numerics;

namespace Kalvoren.Engine.Tests.Maths;

public class MathHelpersTests
{
    /// <summary>
    /// For unit vectors a miss of 1e-4 is a turn of roughly 0.006 degrees, loose enough for float
    /// trigonometry and tight enough to show a wrong axis or sign.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// Measures the length of the difference, so errors on the three axes add up in one number. A
    /// NaN component makes the comparison false and fails the test.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares by the angle between the rotations and not by components, because q and -q are the
    /// same rotation and either may come out of a calculation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolDegrees = 0.01f)
    {
        float angle = Rotation.Angle(expected, actual);
        Assert.True(angle <= tolDegrees, $"rotations differ by {angle}°: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Takes the difference the short way round, so 0 and 359.995 count as 0.005 apart and pass. It
    /// therefore says nothing about whether an angle lies in the range 0 to 360; tests that care
    /// must check that separately.
    /// </summary>
    private static void AssertAngle(float expected, float actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) <= tol, $"expected {expected}°, got {actual}°");
    }

    // ---- Euler convention ----

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]          // positive yaw turns forward towards +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 30f, 0f, 0.5f, 0f, 0.8660254f)] // (sin θ, 0, cos θ)
    [InlineData(0f, 270f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]          // positive pitch looks down
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]           // roll leaves forward alone
    [InlineData(90f, 90f, 90f, 0f, -1f, 0f)]
    public void Euler_maps_forward(float x, float y, float z, float fx, float fy, float fz)
    {
        // Forward shows only yaw and pitch: it lands on (sin y · cos x, -sin x, cos y · cos x).
        // With x = 90 the cosine is 0, so the row (90, 90, 90) gives (0, -1, 0) whatever the yaw
        // and roll are.
        AssertVector(new Vector3(fx, fy, fz), Rotation.Euler(x, y, z).Rotate(VectorMath.Forward));
    }

    /// <summary>
    /// Covers roll, which the forward vector cannot show because it is the axis of the roll.
    /// Positive roll lifts right to up and carries up over to -X.
    /// </summary>
    [Fact]
    public void Euler_roll_turns_up_towards_minus_X()
    {
        var q = Rotation.Euler(0f, 0f, 90f);
        AssertVector(new Vector3(-1f, 0f, 0f), q.Rotate(VectorMath.Up));
        AssertVector(new Vector3(0f, 1f, 0f), q.Rotate(VectorMath.Right));
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        // Roll 90: right -> up; pitch 90: up -> forward; yaw 90: forward -> right.
        // Any other order sends the axes elsewhere (yaw first would send forward to +Y).
        var q = Rotation.Euler(90f, 90f, 90f);
        // Right goes to up by the roll, to forward by the pitch and back to right by the yaw, so
        // it ends where it began.
        AssertVector(VectorMath.Right, q.Rotate(VectorMath.Right));
        // The roll takes up to left, the pitch leaves left alone because it turns about that line,
        // and the yaw takes left to forward.
        AssertVector(VectorMath.Forward, q.Rotate(VectorMath.Up));
        // The roll leaves forward alone, the pitch takes it down, and the yaw cannot move a
        // vertical vector.
        AssertVector(VectorMath.Down, q.Rotate(VectorMath.Forward));
    }

    /// <summary>
    /// Checks the Euler helpers against two other ways to build the same rotation. The rows outside
    /// 0 to 360, such as 400, -370 and 725, make sure that angles need no wrapping before they are
    /// passed in.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 200f, 75f)]
    [InlineData(400f, -370f, 725f)]
    public void Euler_equals_yaw_times_pitch_times_roll(float x, float y, float z)
    {
        // In a quaternion product the rightmost factor acts first, so this order means roll, then
        // pitch, then yaw. Swapping two factors gives another rotation as soon as both angles are
        // non-zero.
        var expected = Rotation.AngleAxis(y, VectorMath.Up) * Rotation.AngleAxis(x, VectorMath.Right)
            * Rotation.AngleAxis(z, VectorMath.Forward);
        AssertSameRotation(expected, Rotation.Euler(x, y, z));
        AssertSameRotation(expected, Rotation.Euler(new Vector3(x, y, z)));
        // The platform method takes yaw, pitch and roll in that order and in radians, hence y
        // before x and the conversion of each angle.
        AssertSameRotation(expected, Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad));
    }

    /// <summary>
    /// Several Euler triples can describe one rotation, and these rows fix which one comes back. A
    /// pitch beyond 90 is mirrored: (120, 10, 20) becomes (180 - 120, 10 + 180, 20 + 180) = (60,
    /// 190, 200). At a pitch of 90 yaw and roll turn about the same line, so just their difference
    /// survives, 30 - 20 = 10, and at -90 their sum, 0 + 40 = 40; roll is then reported as 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(400f, 370f, 725f, 40f, 10f, 5f)]
    [InlineData(0f, 360f, -720f, 0f, 0f, 0f)]
    [InlineData(-89f, 179f, -179f, 271f, 179f, 181f)]
    [InlineData(45f, -1080.5f, 0f, 45f, 359.5f, 0f)]
    [InlineData(120f, 10f, 20f, 60f, 190f, 200f)]   // pitch past 90 comes back the other way round
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]        // straight down
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]       // straight down: roll folds into yaw (subtracted)
    [InlineData(-90f, 0f, 40f, 270f, 40f, 0f)]      // straight up: roll folds into yaw (added)
    public void Euler_angles_round_trip_normalised(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 angles = Rotation.EulerAngles(Rotation.Euler(x, y, z));
        // The range needs its own check, since AssertAngle would accept -30 where 330 is expected.
        foreach (float a in new[] { angles.X, angles.Y, angles.Z })
            Assert.InRange(a, 0f, 359.99999f);
        AssertAngle(ex, angles.X);
        AssertAngle(ey, angles.Y);
        AssertAngle(ez, angles.Z);
        // Whatever triple was chosen, it must build the starting rotation again, also where the
        // numbers differ from the ones put in.
        AssertSameRotation(Rotation.Euler(x, y, z), Rotation.Euler(angles));
    }

    /// <summary>
    /// Tiny negative angles are the hard case for wrapping. Floats just below 360 are about 3e-5
    /// apart, so -1e-5 + 360 rounds to exactly 360, and a plain "add 360 if negative" would leave
    /// the half-open range.
    /// </summary>
    [Theory]
    [InlineData(0f, -1e-5f, 0f)]
    [InlineData(-1e-6f, 0f, -1e-4f)]
    [InlineData(0f, 359.99999f, 0f)]
    public void Euler_angles_never_returns_360(float x, float y, float z)
    {
        Vector3 angles = Rotation.EulerAngles(Rotation.Euler(x, y, z));
        // The patterns are also false for NaN, so a broken conversion fails here too.
        Assert.True(angles.X is >= 0f and < 360f && angles.Y is >= 0f and < 360f && angles.Z is >= 0f and < 360f, $"{angles}");
    }

    // ---- LookRotation ----

    [Fact]
    public void Look_rotation_right_is_yaw_90()
    {
        AssertSameRotation(Rotation.Euler(0f, 90f, 0f), Rotation.LookRotation(VectorMath.Right, VectorMath.Up));
    }

    /// <summary>
    /// The directions have different lengths on purpose, because only the heading may matter.
    /// Vertical ones are missing since "level" has no meaning there;
    /// Look_rotation_along_up_is_finite covers them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.2f, -5f, -1f)]
    public void Look_rotation_maps_forward_and_stays_level(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var q = Rotation.LookRotation(direction, VectorMath.Up);
        // A rotation keeps lengths, so the turned unit vector can match only the normalised
        // direction.
        AssertVector(Vector3.Normalize(direction), q.Rotate(VectorMath.Forward));
        // Up kept as close as possible: no roll, so right stays horizontal and up leans upwards.
        Assert.True(MathF.Abs(q.Rotate(VectorMath.Right).Y) < Tol);
        // Right is also horizontal when the view is upside down, so the sign of the up vector is
        // needed to rule that solution out.
        Assert.True(q.Rotate(VectorMath.Up).Y > 0f);
        AssertAngle(0f, Rotation.EulerAngles(q).Z);
    }

    /// <summary>
    /// Facing forward with +X as up is a roll of -90, as positive roll carries up to -X. A
    /// LookRotation that ignored its second argument would fail on the last line.
    /// </summary>
    [Fact]
    public void Look_rotation_honours_custom_up()
    {
        var q = Rotation.LookRotation(VectorMath.Forward, VectorMath.Right);
        AssertVector(VectorMath.Forward, q.Rotate(VectorMath.Forward));
        AssertVector(VectorMath.Right, q.Rotate(VectorMath.Up));
    }

    /// <summary>
    /// With the direction parallel to up, their cross product is zero and gives no right axis,
    /// which turns into NaN if it is normalised blindly. The test asks for finite numbers and the
    /// right heading; the roll about that heading is left open.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -2f, 0f)]
    public void Look_rotation_along_up_is_finite(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var q = Rotation.LookRotation(direction, VectorMath.Up);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{q}");
        AssertVector(Vector3.Normalize(direction), q.Rotate(VectorMath.Forward));
    }

    /// <summary>
    /// A direction that is zero or contains NaN has no heading, and the answer is then exactly the
    /// identity, compared without tolerance.
    /// </summary>
    [Fact]
    public void Look_rotation_degenerate_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero, VectorMath.Up));
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(new Vector3(float.NaN, 0f, 1f), VectorMath.Up));
        // A zero up vector is a milder case: the heading is still known, so it must be honoured
        // and not replaced by the identity.
        AssertVector(VectorMath.Right, Rotation.LookRotation(VectorMath.Right, Vector3.Zero).Rotate(VectorMath.Forward));
    }

    // ---- Angles and interpolation ----

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 0.01f, 0.01f)]   // precise for tiny angles too
    [InlineData(-45f, 45f, 90f)]
    public void Angle_between_yaws(float yawA, float yawB, float expected)
    {
        // From 350 to 10 the yaws differ by 340 as numbers but by 20 as rotations. For the 0.01
        // degree row the cosine of the half angle is about 1 - 3.8e-9, which a float rounds to 1,
        // so a plain arccosine would return 0 and miss the tolerance of 1e-3.
        Assert.Equal(expected, Rotation.Angle(Rotation.Euler(0f, yawA, 0f), Rotation.Euler(0f, yawB, 0f)), 1e-3f);
    }

    /// <summary>
    /// Taking twice the arccosine of the signed dot product would give 360 for q and -q, where the
    /// rotations are equal.
    /// </summary>
    [Fact]
    public void Angle_ignores_quaternion_sign()
    {
        var q = Rotation.Euler(10f, 20f, 30f);
        Assert.Equal(0f, Rotation.Angle(q, -q), 1e-3f);
        // Multiplying on the right adds a turn in the rotated frame. The angle between the two
        // results is that turn, 40, whatever q is.
        Assert.Equal(40f, Rotation.Angle(-q, q * Rotation.AngleAxis(40f, VectorMath.Up)), 1e-3f);
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.25f, 355f)]
    [InlineData(0f, 90f, 0.25f, 22.5f)]
    [InlineData(0f, 90f, -1f, 0f)]      // t clamped
    [InlineData(0f, 90f, 2f, 90f)]
    public void Slerp_and_lerp_go_the_short_way(float fromYaw, float toYaw, float t, float expectedYaw)
    {
        // All rotations here are pure yaws, so the expected result can be written as one angle: a
        // quarter of the way from 350 to 10 is 350 + 0.25 · 20 = 355.
        var from = Rotation.Euler(0f, fromYaw, 0f);
        var to = Rotation.Euler(0f, toYaw, 0f);
        var expected = Rotation.Euler(0f, expectedYaw, 0f);
        AssertSameRotation(expected, Rotation.Slerp(from, to, t));
        // Negating the target keeps the rotation but flips the sign of the dot product. Without a
        // sign correction the blend would take the long way round.
        AssertSameRotation(expected, Rotation.Slerp(from, -to, t));
        // A normalised lerp is exact at both ends and, by symmetry, in the middle. For 0 to 90 at
        // t = 0.25 it gives about 21.6 degrees against 22.5, so an allowance of 1 degree is just
        // enough for these rows.
        float nlerpTolerance = t is 0.5f or <= 0f or >= 1f ? 0.01f : 1f; // nlerp drifts off the arc in between
        AssertSameRotation(expected, Rotation.Lerp(from, to, t), nlerpTolerance);
        AssertSameRotation(expected, Rotation.Lerp(from, -to, t), nlerpTolerance);
    }

    /// <summary>
    /// The target is 90 degrees away. A step of 30 covers a third of the arc, 500 stops on the
    /// target, and 0 leaves the start unchanged.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(500f, 90f)]
    [InlineData(0f, 0f)]
    public void Rotate_towards_steps_at_most_max_degrees(float maxDegrees, float expectedYaw)
    {
        var result = Rotation.RotateTowards(Quaternion.Identity, Rotation.Euler(0f, 90f, 0f), maxDegrees);
        AssertSameRotation(Rotation.Euler(0f, expectedYaw, 0f), result);
    }

    [Fact]
    public void Angle_axis_normalises_axis_and_zero_axis_is_identity()
    {
        // An axis of length 5 must not scale the angle or leave a quaternion that is not of unit
        // length.
        AssertSameRotation(Rotation.Euler(0f, 90f, 0f), Rotation.AngleAxis(90f, new Vector3(0f, 5f, 0f)));
        // Turning about the opposite axis reverses the sense, so +30 about left is a pitch of -30.
        AssertSameRotation(Rotation.Euler(-30f, 0f, 0f), Rotation.AngleAxis(30f, VectorMath.Left));
        // No axis means no turn, whatever the angle, and the result is compared exactly.
        Assert.Equal(Quaternion.Identity, Rotation.AngleAxis(45f, Vector3.Zero));
    }

    /// <summary>
    /// Opposite vectors are the special case: their cross product is zero, so it cannot supply an
    /// axis and another perpendicular one has to be picked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]   // opposite
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]   // opposite along up
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 1f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 7f)]    // same direction
    public void From_to_rotation_turns_from_onto_to(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        var q = Rotation.FromToRotation(from, to);
        // The inputs need not have equal lengths, and a rotation cannot change them, so only the
        // headings are compared.
        AssertVector(Vector3.Normalize(to), Vector3.Normalize(q.Rotate(from)));
        // Many rotations take one heading to another. Requiring the turn to equal the angle
        // between the vectors leaves just the shortest one, with no extra twist.
        Assert.Equal(VectorMath.Angle(from, to), Rotation.Angle(Quaternion.Identity, q), 0.01f);
    }

    /// <summary>
    /// Turning forward to back could go over the top as well as sideways. This fixes the choice as
    /// a yaw, so things that turn round stay upright.
    /// </summary>
    [Fact]
    public void From_to_rotation_forward_to_back_is_yaw_180_and_zero_is_identity()
    {
        AssertSameRotation(Rotation.Euler(0f, 180f, 0f), Rotation.FromToRotation(VectorMath.Forward, VectorMath.Back));
        Assert.Equal(Quaternion.Identity, Rotation.FromToRotation(Vector3.Zero, VectorMath.Up));
    }

    [Fact]
    public void Inverse_undoes_rotation()
    {
        var q = Rotation.Euler(10f, 20f, 30f);
        var v = new Vector3(1f, 2f, 3f);
        AssertVector(v, Rotation.Inverse(q).Rotate(q.Rotate(v)));
    }

    // ---- Mathf ----

    [Theory]
    [InlineData(0f, 10f, -1f, 0f, -10f)]
    [InlineData(0f, 10f, 0f, 0f, 0f)]
    [InlineData(0f, 10f, 0.5f, 5f, 5f)]
    [InlineData(0f, 10f, 1f, 10f, 10f)]
    [InlineData(0f, 10f, 2f, 10f, 20f)]
    [InlineData(10f, -10f, 0.25f, 5f, 5f)]
    public void Lerp_clamps_and_unclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        // The rows are chosen so that the arithmetic is exact in floats, which allows a comparison
        // without tolerance. The last row runs downwards: 10 + 0.25 · (-20) = 5.
        Assert.Equal(clamped, Mathf.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathf.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// The range may be reversed: (2.5 - 10) / (0 - 10) = 0.75. For the empty range a bare division
    /// would give NaN at 3 and infinity at 7, which would clamp to 1, so the required 0 needs its
    /// own branch.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]      // empty range: 0, not NaN
    [InlineData(3f, 3f, 7f, 0f)]
    public void Inverse_lerp_edges(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));
    }

    /// <summary>
    /// Both helpers must agree for the range 0 to 1, with the limits included and infinities
    /// landing on the nearer limit.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.1f, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Clamp_01_edges(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp01(value));
        Assert.Equal(expected, Mathf.Clamp(value, 0f, 1f));
    }

    [Theory]
    [InlineData(-5, 0, 10, 0)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(10, 0, 10, 10)]
    [InlineData(11, 0, 10, 10)]
    public void Clamp_int(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
    }

    /// <summary>
    /// The step size is given without a sign, and the direction comes from the target: 10 towards 0
    /// by 3 is 7. Starting on the target must not jitter around it.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]   // never past the target
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void Move_towards_scalar(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    /// <summary>
    /// The tolerance grows with the values: 0.5 is accepted at a million, a relative difference of
    /// 5e-7, while 0.001 is rejected both next to 1 and next to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000000f, 1000000.5f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-3f, false)]
    public void Approximately_is_relative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    /// <summary>
    /// The result lies from 0 up to the length, also for negative input. The % operator would keep
    /// the sign and return -10 where 350 is needed.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    public void Repeat_wraps(float t, float length, float expected)
    {
        Assert.Equal(expected, Mathf.Repeat(t, length), 1e-4f);
    }

    /// <summary>
    /// Results lie above -180 and up to 180. A half turn is ambiguous, and both 180 and -180 come
    /// back as +180, so callers can rely on one sign.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(720f, 45f, 45f)]
    public void Delta_angle_is_shortest(float current, float target, float expected)
    {
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 1e-4f);
    }

    /// <summary>
    /// The blend adds a part of the shortest difference to the start and does not wrap the sum.
    /// From 350 to 10 the difference is 20, so halfway is 360 and not 0; from 0 to 270 it is -90,
    /// so halfway is -45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Lerp_angle_short_way_clamped(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 1e-4f);
    }

    /// <summary>
    /// When the step reaches the target, the target itself comes back: 350 towards 10 by 30 gives
    /// 10, not 370. A shorter step adds to the start, 350 + 5 = 355.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void Move_towards_angle_short_way(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowardsAngle(current, target, maxDelta), 1e-4f);
    }

    [Fact]
    public void Smooth_damp_approaches_without_overshoot()
    {
        float value = 0f, velocity = 0f, previous = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            // The velocity is carried from call to call through the ref argument. The caller has
            // to keep it between frames, or each frame would start from rest again.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.5f, float.PositiveInfinity, 1f / 60f);
            // Checks each frame and not just the end, since an overshoot that swings back would
            // otherwise go unnoticed.
            Assert.True(value >= previous && value <= 10f, $"frame {frame}: {value}");
            previous = value;
        }
        Assert.Equal(10f, value, 1e-2f);

        // From rest after one smooth time: 1 - 3e^-2 of the way for a critically damped spring.
        value = 0f;
        // The first run leaves its last velocity behind, and the formula below holds only for a
        // start from rest.
        velocity = 0f;
        for (int frame = 0; frame < 30; frame++)
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.5f, float.PositiveInfinity, 1f / 60f);
        // Thirty frames of 1/60 s make one smooth time of 0.5 s, so the expected value is about
        // 5.94.
        Assert.Equal(10f * (1f - 3f * MathF.Exp(-2f)), value, 1e-3f);
    }

    [Fact]
    public void Smooth_damp_respects_max_speed_and_zero_delta_time()
    {
        float value = 0f, velocity = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            float before = value;
            value = Mathf.SmoothDamp(value, 100f, ref velocity, 0.1f, 2f, 0.1f);
            // A top speed of 2 over 0.1 s allows 0.2 per frame, plus a little for rounding. After
            // 60 frames the value is at most about 12, so the target of 100 never slows it.
            Assert.True(value - before <= 2f * 0.1f + 1e-4f, $"frame {frame} moved {value - before}");
        }

        // With a frame time of 0 nothing may change. Working out the velocity as distance over
        // time would be 0 / 0 here and would poison later frames with NaN.
        velocity = 3f;
        Assert.Equal(4f, Mathf.SmoothDamp(4f, 10f, ref velocity, 0.5f, float.PositiveInfinity, 0f));
        Assert.Equal(3f, velocity);
    }

    // ---- VectorMath ----

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(1f, 1f, 0f, 5f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]           // zero vector: 0, not NaN
    [InlineData(1f, 0f, 0f, 1f, 0.001f, 0f, 0.0572958f)] // precise for tiny angles
    public void Angle_vectors(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The lengths of the inputs must not matter, as in the 45 degree row with a vector of
        // length 5. The last expected value is the arctangent of 0.001 in degrees.
        Assert.Equal(expected, VectorMath.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-3f);
    }

    /// <summary>
    /// Vectors are not allowed as attribute arguments, so these rows come from a property. In the
    /// last one the cosine is -1 / √11, which gives 107.548; measured in the ground plane alone it
    /// would be 135.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngleCases => new()
    {
        { VectorMath.Forward, VectorMath.Right, VectorMath.Up, 90f },
        { VectorMath.Forward, VectorMath.Left, VectorMath.Up, -90f },
        { VectorMath.Right, VectorMath.Forward, VectorMath.Up, -90f },
        { VectorMath.Forward, VectorMath.Right, VectorMath.Down, -90f },
        { VectorMath.Forward, VectorMath.Down, VectorMath.Right, 90f },   // pitch down is positive about right
        { VectorMath.Forward, VectorMath.Up, VectorMath.Right, -90f },
        { VectorMath.Forward, new Vector3(1f, 0f, 1f), VectorMath.Up, 45f },
        { VectorMath.Forward, new Vector3(1f, 3f, -1f), VectorMath.Up, 107.54840f }, // full 3D angle, sign from the axis
    };

    [Theory]
    [MemberData(nameof(SignedAngleCases))]
    public void Signed_angle_left_handed_sign(Vector3 from, Vector3 to, Vector3 axis, float expected)
    {
        // The sign is that of the axis against the cross product of from and to. Forward × right
        // is up, so the angle is +90 about up and -90 about down.
        Assert.Equal(expected, VectorMath.SignedAngle(from, to, axis), 1e-3f);
    }

    /// <summary>
    /// Ties the sign of SignedAngle to that of Euler angles, so a measured angle can be fed back as
    /// yaw or pitch. The rows stay within ±180, where the angle is unique.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(-120f)]
    [InlineData(179f)]
    public void Signed_angle_agrees_with_yaw_and_pitch(float degrees)
    {
        var yawed = Rotation.Euler(0f, degrees, 0f).Rotate(VectorMath.Forward);
        Assert.Equal(degrees, VectorMath.SignedAngle(VectorMath.Forward, yawed, VectorMath.Up), 1e-2f);
        var pitched = Rotation.Euler(degrees, 0f, 0f).Rotate(VectorMath.Forward);
        Assert.Equal(degrees, VectorMath.SignedAngle(VectorMath.Forward, pitched, VectorMath.Right), 1e-2f);
    }

    /// <summary>
    /// The plane version counts anticlockwise as positive, with x to the right and y up. Opposite
    /// vectors give +180 in both rows, and a zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 1f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void Signed_angle_2D_counter_clockwise_positive(float ax, float ay, float bx, float by, float expected)
    {
        var from = new Vector2(ax, ay);
        var to = new Vector2(bx, by);
        Assert.Equal(expected, VectorMath.SignedAngle(from, to), 1e-3f);
        Assert.Equal(MathF.Abs(expected), VectorMath.Angle(from, to), 1e-3f);
    }

    [Fact]
    public void Projections()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The normal has length 2, so the helper must divide by its squared length or normalise it
        // first.
        AssertVector(new Vector3(3f, 0f, 5f), VectorMath.ProjectOnPlane(v, new Vector3(0f, 2f, 0f)));
        // A zero normal describes no plane, and the vector comes back unchanged, while projecting
        // onto a zero direction gives zero.
        AssertVector(v, VectorMath.ProjectOnPlane(v, Vector3.Zero));
        // The sense of the direction cancels out: the dot product is -12, and -12 / 9 · (0, -3, 0)
        // = (0, 4, 0).
        AssertVector(new Vector3(0f, 4f, 0f), VectorMath.Project(v, new Vector3(0f, -3f, 0f)));
        AssertVector(Vector3.Zero, VectorMath.Project(v, Vector3.Zero));
    }

    /// <summary>
    /// The vector (3, 4, 0) has length 5. A limit of 10 leaves it alone, 2.5 halves it, and the
    /// zero vector must pass without being divided by its length.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 10f, 3f, 4f, 0f)]
    [InlineData(3f, 4f, 0f, 2.5f, 1.5f, 2f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Clamp_magnitude_vectors(float x, float y, float z, float max, float ex, float ey, float ez)
    {
        AssertVector(new Vector3(ex, ey, ez), VectorMath.ClampMagnitude(new Vector3(x, y, z), max));
    }

    /// <summary>
    /// Input without a usable length gives exactly zero. The square of 1e-30 underflows to 0 in a
    /// float, and infinity divided by infinity is NaN, so checking just for the zero vector would
    /// not be enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1e-30f, 0f, 0f, 0f)]
    [InlineData(0f, 3f, 4f, 0f, 0.6f, 0.8f)]
    [InlineData(float.NaN, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0f, 0f, 0f)]
    public void Safe_normalize_zero_stays_zero(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), VectorMath.SafeNormalize(new Vector3(x, y, z)));
    }

    [Fact]
    public void Safe_normalize_2D_zero_stays_zero()
    {
        Assert.Equal(Vector2.Zero, VectorMath.SafeNormalize(Vector2.Zero));
        Assert.Equal(new Vector2(0.6f, 0.8f), VectorMath.SafeNormalize(new Vector2(3f, 4f)));
    }

    /// <summary>
    /// The target is 5 away: a step of 4 falls short, 10 stops on it, and 0 stays put without
    /// producing NaN.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(10f, 5f)]
    [InlineData(0f, 0f)]
    public void Move_towards_vector(float maxDelta, float expectedZ)
    {
        AssertVector(new Vector3(0f, 0f, expectedZ), VectorMath.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 5f), maxDelta));
    }

    /// <summary>
    /// The 3D and 2D overloads must clamp t alike, so that -1 gives the start and 3 gives the end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(3f, 10f)]
    public void Lerp_vector_clamped(float t, float expectedX)
    {
        AssertVector(new Vector3(expectedX, 0f, 0f), VectorMath.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), t));
        Assert.Equal(new Vector2(expectedX, 0f), VectorMath.Lerp(Vector2.Zero, new Vector2(10f, 0f), t));
    }
}
