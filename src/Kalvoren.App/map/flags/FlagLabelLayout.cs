using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App.MainScene.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// Keeps the flags and their names clear of each other and of the screens: every late tick the
/// flags are taken in order of priority — a hovered flag, the persona's home country, the pinned
/// countries, then the larger countries. A flag rises until no screen stands over its middle,
/// neither it nor a flag shown before it hides the other's middle, and no column that stops the
/// pointer stands before its middle; it gives way when it would rise too far (a flag that cannot
/// be pointed at is no help). Its name shows only where its rectangle meets no name shown before
/// it, no screen and no nearer flag's picture (the looked-at flag's name shows over pictures). Everything is measured as angles from the eye, each rectangle grown by the
/// shift that either eye of a stereo view sees, so that what is clear is clear in every view.
/// </summary>
public class FlagLabelLayout : Component
{
    /// <summary>Room kept free around a name, in line heights.</summary>
    public const float Margin = 0.25f;
    /// <summary>Half the distance between the eyes (m): how far either eye looks from the head's centre.</summary>
    public const float HalfEyeDistance = 0.035f;
    /// <summary>Room kept around a flag's picture against another's middle, in parts of its size.</summary>
    public const float FlagMargin = 0.15f;

    // Authored.
    public MapComponent? map;

    private FlagComponent[] flags = [];
    private float[] areas = [];
    private Box[] placedNames = [];
    private Box[] placedFlags = [];
    private float[] placedFlagDistance = [];
    private FlagComponent?[] placedFlagOwners = [];
    private readonly List<Box> screens = new();
    // Columns' value labels noted since the last layout, and those the last layout took.
    private List<(Transform T, Vector2 Half)> valueLabelsNoted = new(), valueLabels = new();
    private Country.CountryNames? orderedForHome;
    private int orderedCount = -1;
    private int orderedPins = -1;
    private Comparison<int>? byPriority;
    private int[] order = [];

    /// <summary>A rectangle of directions from the eye (radians: yaw across, pitch up).</summary>
    public readonly record struct Box(float MinX, float MaxX, float MinY, float MaxY)
    {
        public bool Meets(in Box o) => !(MaxX < o.MinX || MinX > o.MaxX || MaxY < o.MinY || MinY > o.MaxY);
        public bool Holds(float x, float y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera.IsNone() || map.IsNone()) return;
        EnsureOrder();
        var view = camera!.Transform;
        var eye = view.Position;
        // Directions are taken in the world's axes, not the head's: a flag must not move when the
        // head turns to it, and what is clear is then clear whichever way the head looks.
        var toView = Quaternion.Identity;
        GatherScreens(eye, toView);
        lastEye = eye;
        lastToView = toView;
        var shown = 0;
        // Flags in order of priority only (not the hovered one first): a flag must not move from under the look.
        foreach (var i in order)
        {
            var flag = flags[i];
            if (flag.IsNone() || !flag.Node.ActiveInHierarchy || flag.IsHidden) continue;
            var placed = Place(flag, eye, toView, shown, out var picture, out var distance);
            flag.SetShownInView(placed);
            if (!placed) continue;
            placedFlags[shown] = picture;
            placedFlagOwners[shown] = flag;
            placedFlagDistance[shown++] = distance;
        }
        // Columns' values are placed before any name (they tell the chosen country's figures).
        (valueLabels, valueLabelsNoted) = (valueLabelsNoted, valueLabels);
        valueLabelsNoted.Clear();
        var names = 0;
        if (placedNames.Length < valueLabels.Count + flags.Length) Array.Resize(ref placedNames, valueLabels.Count + flags.Length);
        foreach (var (t, half) in valueLabels)
            if (t.Exists()) placedNames[names++] = Seen(t, Vector3.Zero, half, Vector3.Zero, eye, toView, out _);
        // The hovered flag's name first: the name of what is looked at always shows.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var i in order)
            {
                var flag = flags[i];
                if (flag.IsNone() || flag.IsHovered != (pass == 0)) continue;
                if (!flag.Node.ActiveInHierarchy || flag.IsHidden || !flag.IsShownInView) continue;
                var name = flag.nameComp;
                if (name.IsNone()) continue;
                var label = flag.LabelSize;
                var rect = Seen(name!.Transform, Vector3.Zero, label * 0.5f + new Vector2(label.Y * Margin), Vector3.Zero, eye, toView, out var nameDistance);
                var clear = !OverScreen(rect);
                for (var k = 0; k < names && clear; k++) clear = !placedNames[k].Meets(rect);
                // Nor behind another flag's picture, which would hide part of it (a larger text size
                // makes names wider than the gaps); the name of the flag looked at shows all the same.
                if (pass == 1)
                    for (var k = 0; k < shown && clear; k++)
                        clear = ReferenceEquals(placedFlagOwners[k], flag) || placedFlagDistance[k] >= nameDistance || !placedFlags[k].Meets(rect);
                flag.SetLabelShown(clear);
                if (clear) placedNames[names++] = rect;
            }
        }
    }

    /// <summary>A panel at least this opaque is a screen that flags keep clear of.</summary>
    public const float SeenAlpha = 0.3f;

    /// <summary>The part of a flag's picture about its middle that no screen may cover (from either eye).</summary>
    public const float ScreenCore = 0.1f;

    /// <summary>Raises a flag this many times at most to clear the flags before it; then it gives way.</summary>
    public const int MaxRaises = 24;
    /// <summary>The highest a flag is raised, in heights of its picture.</summary>
    public const float MaxLiftInPictures = 12f;

    /// <summary>
    /// Finds the least lift at which a flag stands clear of the flags placed before it and of the
    /// screens: where its middle and theirs are not hidden by each other, and no screen stands over
    /// its middle. False when there is none.
    /// </summary>
    private bool Place(FlagComponent flag, Vector3 eye, Quaternion toView, int shown, out Box picture, out float distance)
    {
        var t = flag.Transform;
        var half = new Vector2(FlagTemplate.ClickBoxSize.X, FlagTemplate.ClickBoxSize.Y) * 0.5f;
        var middle = new Vector3(0f, FlagTemplate.PictureLift, 0f);
        var height = FlagTemplate.ClickBoxSize.Y * flag.Scale;
        var maxLift = MaxLiftInPictures * height;
        // From the flag's own height, without the lift it has now. While the map stands still a
        // flag keeps the lift it has as long as that stays clear: it must not move from under a look.
        var keep = map.Exists() && !map!.IsInTransition && flag.Lift > 0f;
        var raise = keep ? flag.Lift : 0f;
        for (var attempt = 0; ; attempt++)
        {
            var offset = new Vector3(0f, raise - flag.Lift, 0f);
            picture = Seen(t, middle, half, offset, eye, toView, out distance);
            // A screen may cut a corner off a flag, but not stand over its middle: that would take
            // the pointer. Nor may a column that stops the pointer (the chosen country's, around
            // the player) stand before its middle. The flag rises over either (a country must stay
            // within reach), or gives way.
            var core = Seen(t, middle, half * ScreenCore, offset, eye, toView, out _);
            var screen = ScreenOver(core);
            var rise = screen >= 0
                ? (screens[screen].MaxY - core.MinY) * distance + height * FlagMargin * 0.5f
                : ColumnTopBefore(t.TransformPoint(middle) + offset, eye) is { } top ? top + height * FlagMargin : (float?)null;
            if (rise == null)
            {
                var (cx, cy) = ((picture.MinX + picture.MaxX) * 0.5f, (picture.MinY + picture.MaxY) * 0.5f);
                var blocker = -1;
                for (var k = 0; k < shown && blocker < 0; k++)
                {
                    var other = placedFlags[k];
                    if (!other.Meets(picture)) continue;
                    // The nearer of the two may not hide the farther one's middle.
                    var hides = placedFlagDistance[k] <= distance
                        ? Grown(other, FlagMargin).Holds(cx, cy)
                        : Grown(picture, FlagMargin).Holds((other.MinX + other.MaxX) * 0.5f, (other.MinY + other.MaxY) * 0.5f);
                    if (hides) blocker = k;
                }
                if (blocker < 0)
                {
                    flag.SetLift(raise);
                    return true;
                }
                // Up until its picture stands wholly above the other's.
                rise = (placedFlags[blocker].MaxY - picture.MinY) * distance + height * FlagMargin * 0.5f;
            }
            if (keep)
            {
                // The kept lift is no longer clear: look again from the flag's own height.
                keep = false;
                raise = 0f;
                attempt = -1;
                continue;
            }
            if (attempt >= MaxRaises) break;
            raise += rise.Value;
            if (raise > maxLift) break;
        }
        flag.SetLift(0f);
        return false;
    }

    private readonly RaycastHit[] columnHits = new RaycastHit[16];

    /// <summary>
    /// How far <paramref name="point"/> must rise for the line from the eye to pass over the
    /// columns that stop the pointer before it (those of a statistic widget); none when no column
    /// stands in the way.
    /// </summary>
    private float? ColumnTopBefore(Vector3 point, Vector3 eye)
    {
        var towards = point - eye;
        var reach = towards.Length();
        if (reach < 1e-3f) return null;
        var count = Physics.RaycastNonAlloc(new Ray(eye, towards / reach), columnHits, reach);
        float? rise = null;
        for (var i = 0; i < count; i++)
        {
            var collider = columnHits[i].Collider;
            if (collider.IsNone() || collider!.GetComponentInParent<Widget>() == null) continue;
            // Over the column's top edge as seen from the eye, carried out to the point's distance.
            var along = MathF.Max(columnHits[i].Distance, 1e-3f);
            var top = collider.Bounds.Max.Y;
            var needed = eye.Y + (top - eye.Y) * reach / along - point.Y;
            if (needed > 0f && (rise == null || needed > rise)) rise = needed;
        }
        return rise;
    }

    /// <summary>
    /// The directions in which a rectangle is seen: <paramref name="half"/> either way of
    /// <paramref name="centre"/> in the plane of <paramref name="t"/> (its own units), moved by
    /// <paramref name="offset"/> in the world; its corners and the middles of its sides are taken,
    /// as a side seen high or low bows out between its corners. Widened by the shift either eye sees.
    /// </summary>
    public static Box Seen(Transform t, Vector3 centre, Vector2 half, Vector3 offset, Vector3 eye, Quaternion toView, out float distance)
    {
        var box = Empty;
        for (var k = 0; k < 8; k++)
        {
            var (u, v) = Sample(k);
            Add(ref box, t.TransformPoint(centre + new Vector3(u * half.X, v * half.Y, 0f)) + offset, eye, toView);
        }
        distance = MathF.Max(1e-3f, Vector3.Transform(t.TransformPoint(centre) + offset - eye, toView).Length());
        return box;
    }

    private static readonly Box Empty = new(float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);

    // Corners, then the middles of the sides.
    private static (float U, float V) Sample(int k) => k switch
    {
        0 => (-1f, -1f), 1 => (1f, -1f), 2 => (1f, 1f), 3 => (-1f, 1f),
        4 => (0f, -1f), 5 => (0f, 1f), 6 => (-1f, 0f), _ => (1f, 0f),
    };

    /// <summary>Takes a world point into a box of directions (yaw across, pitch up, from the eye), with the stereo shift.</summary>
    private static bool Add(ref Box box, Vector3 point, Vector3 eye, Quaternion toView)
    {
        var local = Vector3.Transform(point - eye, toView);
        var d = local.Length();
        // Directions all round (behind the view too: the head may turn to them).
        if (d < 1e-3f) return false;
        var x = MathF.Atan2(local.X, local.Z);
        var y = MathF.Asin(Math.Clamp(local.Y / d, -1f, 1f));
        // Sideways, either eye sees a point this much further round (more so high or low).
        var m = HalfEyeDistance / (d * MathF.Max(0.2f, MathF.Cos(y)));
        box = new Box(MathF.Min(box.MinX, x - m), MathF.Max(box.MaxX, x + m), MathF.Min(box.MinY, y), MathF.Max(box.MaxY, y));
        return true;
    }

    private static Box Grown(in Box b, float part)
    {
        var w = (b.MaxX - b.MinX) * part * 0.5f;
        var h = (b.MaxY - b.MinY) * part * 0.5f;
        return new Box(b.MinX - w, b.MaxX + w, b.MinY - h, b.MaxY + h);
    }

    private Vector3 lastEye;
    private Quaternion lastToView = Quaternion.Identity;

    /// <summary>
    /// Whether a rectangle (<paramref name="half"/> either way of <paramref name="t"/>, in its
    /// own units) stands over one of the screens the last layout found.
    /// </summary>
    /// <summary>Notes a column's value label shown now; the next layout keeps the flags' names clear of it.</summary>
    public void NoteValueLabel(Transform t, Vector2 half) => valueLabelsNoted.Add((t, half));

    public bool OverAnyScreen(Transform t, Vector2 half) =>
        screens.Count > 0 && OverScreen(Seen(t, Vector3.Zero, half, Vector3.Zero, lastEye, lastToView, out _));

    private bool OverScreen(in Box b) => ScreenOver(b) >= 0;

    /// <summary>The index of a screen that <paramref name="b"/> meets, or -1.</summary>
    private int ScreenOver(in Box b)
    {
        for (var i = 0; i < screens.Count; i++)
            if (screens[i].Meets(b)) return i;
        return -1;
    }

    /// <summary>
    /// The screens standing now, as the directions their pointer targets and texts take up (each on its
    /// own, so that a gap between a screen's panels stays free): the root canvases with a
    /// raycaster, outside the map.
    /// </summary>
    private void GatherScreens(Vector3 eye, Quaternion toView)
    {
        screens.Clear();
        var canvases = Canvas.AllCanvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.ParentCanvas != null || canvas.RenderMode != RenderMode.WorldSpace) continue;
            if (canvas.Node.GetComponent<BaseRaycaster>() is not { IsActiveAndEnabled: true }) continue;
            if (canvas.Node.GetComponentInParent<MapComponent>(includeInactive: true) != null) continue;
            var graphics = canvas.Graphics;
            for (var g = 0; g < graphics.Count; g++)
            {
                var graphic = graphics[g];
                // What takes the pointer, what is seen (flags would draw over it) and the texts.
                if (!(graphic.RaycastTarget || graphic is Label || graphic.DrawColor.A >= SeenAlpha) || !graphic.IsActiveAndEnabled) continue;
                var rt = graphic.RectTransform;
                var r = rt.Rect;
                var mid = new Vector3(r.Center.X, r.Center.Y, 0f);
                var h = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
                var found = false;
                var box = Empty;
                for (var k = 0; k < 8; k++)
                {
                    var (u, v) = Sample(k);
                    found |= Add(ref box, rt.TransformPoint(mid + new Vector3(u * h.X, v * h.Y, 0f)), eye, toView);
                }
                if (found) screens.Add(box);
            }
        }
    }

    // The flags in order of priority, taken again when the persona (its home country) or the pins change.
    private void EnsureOrder()
    {
        var data = AppController.Instance.Data.OrNone();
        var home = data?.ActiveCharacter?.Country;
        var pins = data?.PinnedCountries;
        var pinCount = pins?.Count ?? 0;
        var countries = map!.countryDic;
        if (orderedCount == countries.Count && orderedForHome == home && orderedPins == pinCount) return;
        orderedForHome = home;
        orderedCount = countries.Count;
        orderedPins = pinCount;
        flags = new FlagComponent[countries.Count];
        areas = new float[countries.Count];
        placedNames = new Box[countries.Count];
        placedFlags = new Box[countries.Count];
        placedFlagDistance = new float[countries.Count];
        placedFlagOwners = new FlagComponent?[countries.Count];
        order = new int[countries.Count];
        var n = 0;
        foreach (var (name, country) in countries)
        {
            if (country.IsNone() || country.Flag.IsNone()) continue;
            flags[n] = country.Flag!;
            var size = country.ShapeRenderer.Exists() ? country.ShapeRenderer!.WorldBounds.Size : Vector3.Zero;
            var pinned = false;
            if (pins != null)
                foreach (var p in pins) pinned |= p.CountryName == name;
            areas[n] = name == home ? float.MaxValue : pinned ? float.MaxValue / 2f : size.X * size.Z;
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
