using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// Keeps the flags' names from running into each other: every late tick the names are taken in
/// order of priority — a hovered flag, the persona's home country, then the larger countries —
/// and a name shows only where its rectangle in the view meets none shown before it. The flag
/// itself always stays.
/// </summary>
public class FlagLabelLayout : Component
{
    /// <summary>Room kept free around a name, in line heights.</summary>
    public const float Margin = 0.2f;

    // Authored.
    public MapComponent? map;

    private FlagComponent[] flags = [];
    private float[] areas = [];
    private (float MinX, float MaxX, float MinY, float MaxY)[] placed = [];
    private Country.CountryNames? orderedForHome;
    private int orderedCount = -1;
    private Comparison<int>? byPriority;
    private int[] order = [];

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera.IsNone() || map.IsNone()) return;
        EnsureOrder();
        var view = camera!.Transform;
        var eye = view.Position;
        var toView = Quaternion.Inverse(view.Rotation);
        var count = 0;
        // The hovered flag first: the name of what is looked at always shows.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var i in order)
            {
                var flag = flags[i];
                if (flag.IsNone() || flag.IsHovered != (pass == 0)) continue;
                var name = flag.nameComp;
                if (name.IsNone() || !flag.Node.ActiveInHierarchy || flag.IsHidden || name!.Color.A <= 0.01f) continue;
                var local = Vector3.Transform(name.Transform.Position - eye, toView);
                if (local.Z <= 0.1f)
                {
                    flag.SetLabelShown(true);
                    continue;
                }
                var size = flag.LabelSize * flag.Scale;
                var cx = local.X / local.Z;
                var cy = local.Y / local.Z;
                var hw = (size.X * 0.5f + size.Y * Margin) / local.Z;
                var hh = size.Y * (0.5f + Margin) / local.Z;
                var rect = (cx - hw, cx + hw, cy - hh, cy + hh);
                var free = true;
                for (var k = 0; k < count && free; k++)
                {
                    var p = placed[k];
                    free = rect.Item2 < p.MinX || rect.Item1 > p.MaxX || rect.Item4 < p.MinY || rect.Item3 > p.MaxY;
                }
                flag.SetLabelShown(free);
                if (free) placed[count++] = rect;
            }
        }
    }

    // The flags in order of priority, taken again when the persona (its home country) changes.
    private void EnsureOrder()
    {
        var home = CountryMapLinks.Live(AppController.Instance.Data)?.ActiveCharacter?.Country;
        var countries = map!.countryDic;
        if (orderedCount == countries.Count && orderedForHome == home) return;
        orderedForHome = home;
        orderedCount = countries.Count;
        flags = new FlagComponent[countries.Count];
        areas = new float[countries.Count];
        placed = new (float, float, float, float)[countries.Count];
        order = new int[countries.Count];
        var n = 0;
        foreach (var (name, country) in countries)
        {
            if (country.IsNone() || country.Flag.IsNone()) continue;
            flags[n] = country.Flag!;
            var size = country.ShapeRenderer.Exists() ? country.ShapeRenderer!.WorldBounds.Size : Vector3.Zero;
            areas[n] = name == home ? float.MaxValue : size.X * size.Z;
            order[n] = n;
            n++;
        }
        if (n < flags.Length)
        {
            Array.Resize(ref flags, n);
            Array.Resize(ref areas, n);
            Array.Resize(ref order, n);
        }
        byPriority ??= (a, b) => areas[b].CompareTo(areas[a]);
        Array.Sort(order, byPriority);
    }
}
