using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;
using Tavrik.Utils;

/// <summary>
/// A decorative ring of bars with percentage headlines around a target point, raised once before
/// the first tick: a random number of bars, <see cref="gap"/> degrees apart and centred on the
/// target's forward (+Z) side, each of a random height.
/// </summary>
public class StatisticsGraph : SingletonAsComponent<StatisticsGraph>
{
    public Prefab? graphTemplate;
    /// <summary>A headline with a 3D text on it (or below it).</summary>
    public Prefab? graphHeadlineTemplate;
    public float minHeight;
    public float maxHeight = 1f;
    /// <summary>Degrees of arc per bar.</summary>
    public float gap = 1f;
    /// <summary>Horizontal scale of a bar.</summary>
    public float width = 1f;
    /// <summary>The centre of the ring.</summary>
    public Transform? target;
    /// <summary>The ring's radius.</summary>
    public float distance = 1f;
    /// <summary>The widest arc in degrees.</summary>
    public float graphAngle = 270f;
    public float headlineGap = 1f;
    public int minAmount = 1;
    public int maxAmount = 1;

    /// <summary>Where the draws come from; a seeded one gives the same graph every time.</summary>
    public Random randomSource = new();

    protected override void Start()
    {
        if (graphTemplate == null)
        {
            Log.Warning($"{Node.Path}: the statistics graph has no bar template; no bar is raised");
            return;
        }
        var y = Transform.Position.Y;
        var centre = target.Exists() ? target!.Position : Transform.Position;
        var facing = target.Exists() ? target!.Forward : Vector3.UnitZ;
        var yaw = facing.X * facing.X + facing.Z * facing.Z > 1e-6f ? MathF.Atan2(facing.X, facing.Z) : 0f;
        // Equal bounds (or upside-down ones) mean exactly minAmount bars.
        var n = maxAmount > minAmount ? randomSource.Next(minAmount, maxAmount) : minAmount;
        if (n <= 0) return;
        var spread = Math.Clamp(gap * n, 0f, graphAngle);
        var step = spread / n;

        for (var i = 0; i < n; i++)
        {
            var angle = yaw + (step * i - spread * 0.5f + gap * 0.5f) * (MathF.PI / 180f);
            var position = new Vector3(centre.X + distance * MathF.Sin(angle), y, centre.Z + distance * MathF.Cos(angle));
            var h = minHeight + (maxHeight - minHeight) * randomSource.NextSingle();

            var bar = graphTemplate.Instantiate(position, Quaternion.Identity);
            bar.Transform.LocalScale = new Vector3(width, h, width);

            if (graphHeadlineTemplate != null)
            {
                var headline = graphHeadlineTemplate.Instantiate(new Vector3(position.X, y + h * 0.1f + headlineGap, position.Z), Quaternion.Identity);
                headline.Transform.SetParent(bar.Transform, worldPositionStays: true);
                var label = headline.GetComponentInChildren<TextMesh>(includeInactive: true);
                if (label != null) label.Text = Percent(h).ToString(CultureInfo.InvariantCulture) + "%";
            }
            bar.Transform.SetParent(Transform, worldPositionStays: true);
        }
    }

    // The integer part of the share of the highest bar; 0 where there is no highest bar.
    private int Percent(float h)
    {
        var share = h / maxHeight * 100f;
        return float.IsFinite(share) ? (int)share : 0;
    }
}
