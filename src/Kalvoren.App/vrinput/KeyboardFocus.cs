using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// A click target that says whether it may take the keyboard's focus now: a hidden flag or an
/// element that acts on no click says no. Only asked of the component itself; a control on the
/// same node that says yes still makes the node a target.
/// </summary>
public interface IKeyboardFocusable
{
    bool AcceptsKeyboardFocus { get; }
}

/// <summary>
/// The keyboard's way over what the pointers can click, for a desktop without a mouse at hand:
/// Tab and Shift+Tab move a focus over the shown click targets (controls, screen elements, flags),
/// Enter and Space click the focused one through the pointer's own event path (press, release,
/// click, delivered by the module's executor, so sounds and feedback follow), and Escape closes an
/// open drop-down list (otherwise the back button has it). A focused slider steps by a tenth with
/// + and − (or Page Up and Page Down): a click would set it to its middle.
/// <para>Order: the screens and the 3D targets from left to right as seen from where the user
/// stands; on a screen, its rows from top to bottom, each from left to right. While a drop-down
/// list is open only its items take the focus. A focused target that goes away hands the focus to
/// the drop-down it was opened from, else to the nearest target on its screen, else to the first
/// target shown (as soon as there is one). When the focus lands outside the view, the user is
/// turned until it is inside. The focused target is hovered as a pointer would hover it (enter
/// when the focus comes, exit when it goes), so that it shows its tooltip or highlight.</para>
/// <para>Nothing is searched until the keyboard is first used; after that a search (a walk of the
/// loaded scenes) runs on a key and, while the focus waits for a target, every few frames.</para>
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>The pointer id of the keyboard's clicks, apart from every pointer's.</summary>
    public const int KeyboardPointerId = -2;
    /// <summary>Graphics fainter than this are not seen, nor are the targets made of them.</summary>
    public const float VisibleAlpha = 0.02f;
    /// <summary>Frames between two searches while the focus waits for a target to appear.</summary>
    public const int WaitingSearchFrames = 5;
    /// <summary>Share of the half field of view beyond which a newly focused target is turned to.</summary>
    public const float InViewShare = 0.85f;
    /// <summary>Share of the half field of view from the middle at which a target turned to comes to stand.</summary>
    public const float TurnToShare = 0.6f;

    private readonly List<Entry> entries = new();
    private readonly List<SceneNode> order = new();
    private readonly Vector3[] corners = new Vector3[4];
    private SceneNode? focused;
    // The target the keyboard's own pointer record is hovering, and that record.
    private SceneNode? hovered;
    private PointerEventData? hoverRecord;
    private SceneNode? returnTo;
    private SceneNode? lostRoot;
    private Vector2 lostAt;
    private bool waiting;
    private int lastSearchFrame = int.MinValue;
    private int escapeTakenFrame = -1;

    /// <summary>Whether the keyboard has been used for focus (before that, nothing is searched or shown).</summary>
    public bool Engaged { get; private set; }

    /// <summary>The focused target, or none.</summary>
    public SceneNode? Focused => focused.OrNone();

    /// <summary>Whether Escape went to an open drop-down list this frame (the back button then does not see it).</summary>
    public bool TookEscapeThisFrame => escapeTakenFrame == Time.FrameCount;

    /// <summary>The record of the keyboard's last click (pointer id <see cref="KeyboardPointerId"/>).</summary>
    public PointerEventData? LastEventData { get; private set; }

    /// <summary>Reads this frame's keys and acts on them; called by the pointer input module once per frame.</summary>
    public void Process(IMultiVREventExecutor executor, EventSystem? eventSystem)
    {
        if (Input.GetKeyDown(KeyCode.Escape) && CloseOpenList()) escapeTakenFrame = Time.FrameCount;

        var alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        var tab = Input.GetKeyDown(KeyCode.Tab) && !alt;
        var activate = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space);
        var step = (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus) || Input.GetKeyDown(KeyCode.PageUp) ? 1 : 0)
                 - (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus) || Input.GetKeyDown(KeyCode.PageDown) ? 1 : 0);
        if (tab || activate) Engaged = true;
        if (!Engaged) return;

        if (focused is not null && !IsUsable(focused)) Lose();
        if (waiting && focused is null && Time.FrameCount - lastSearchFrame >= WaitingSearchFrames) Recover();

        if (tab)
        {
            var back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            Move(back ? -1 : 1);
        }
        else if (activate)
        {
            // The first key with nothing focused shows where the focus is; the next one clicks.
            if (focused is null) Move(1);
            else Activate(executor, eventSystem);
        }
        if (step != 0 && focused?.GetComponent<Slider>() is { } slider && slider.IsInteractable())
            slider.Value += step * (slider.WholeNumbers ? MathF.Max(1f, MathF.Round((slider.MaxValue - slider.MinValue) / 10f)) : (slider.MaxValue - slider.MinValue) / 10f);
        Hover(executor, eventSystem);
    }

    /// <summary>Moves the keyboard's hover to the focused target: exit from the one before, enter on the new one.</summary>
    private void Hover(IMultiVREventExecutor executor, EventSystem? eventSystem)
    {
        var target = focused.OrNone();
        if (ReferenceEquals(hovered, target)) return;
        hoverRecord ??= new PointerEventData(eventSystem) { PointerId = KeyboardPointerId };
        if (hovered.Exists()) executor.Execute(hovered, hoverRecord, ExecuteEvents.PointerExitHandler);
        hovered = target;
        hoverRecord.PointerEnter = target;
        if (target is null) return;
        var centre = CentreOf(target);
        var camera = Camera.Main;
        var screen = camera.Exists() ? camera!.WorldToScreenPoint(centre) : Vector3.Zero;
        hoverRecord.Position = new Vector2(screen.X, screen.Y);
        hoverRecord.PointerCurrentRaycast = new RaycastResult { Node = target, WorldPosition = centre, ScreenPosition = hoverRecord.Position };
        executor.Execute(target, hoverRecord, ExecuteEvents.PointerEnterHandler);
    }

    /// <summary>Moves the focus to the next (+1) or previous (−1) target in order, round at the ends.</summary>
    public void Move(int direction)
    {
        var targets = Targets();
        if (targets.Count == 0)
        {
            waiting = true;
            return;
        }
        var at = focused is null ? -1 : IndexOf(targets, focused);
        int next;
        if (at < 0) next = direction >= 0 ? 0 : targets.Count - 1;
        else next = ((at + direction) % targets.Count + targets.Count) % targets.Count;
        SetFocus(targets[next]);
    }

    /// <summary>Puts the focus on <paramref name="node"/> (none clears it) and turns the user to it when it is out of view.</summary>
    public void SetFocus(SceneNode? node)
    {
        node = node.OrNone();
        focused = node;
        waiting = false;
        if (node is null) return;
        Engaged = true;
        TurnTowards(node);
    }

    /// <summary>The shown targets in focus order (searched afresh).</summary>
    public IReadOnlyList<SceneNode> Targets()
    {
        lastSearchFrame = Time.FrameCount;
        entries.Clear();
        order.Clear();
        var camera = Camera.Main;
        if (World.Current is null || camera.IsNone()) return order;
        var eye = camera!.Transform.Position;
        var scope = OpenList()?.ListNode;
        var seen = new HashSet<SceneNode>();
        foreach (var handler in SceneNode.FindObjectsOfType<IPointerClickHandler>())
            if (handler is Component c) Consider(c.Node, scope, eye, seen);
        foreach (var slider in SceneNode.FindObjectsOfType<Slider>())
            Consider(slider.Node, scope, eye, seen);
        if (entries.Count == 0) return order;

        // Left to right about the middle of what is shown, so that the seam lies behind the user.
        var mean = Vector3.Zero;
        foreach (var e in entries) mean += Flat(e.Centre - eye);
        var ahead = mean.LengthSquared() > 1e-8f ? Vector3.Normalize(mean) : Flat(camera.Transform.Forward);
        if (ahead == Vector3.Zero) ahead = Vector3.UnitZ;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.GroupYaw = YawFrom(ahead, e.GroupCentre - eye);
            entries[i] = e;
        }
        entries.Sort(static (a, b) =>
        {
            if (!ReferenceEquals(a.Group, b.Group))
            {
                var c = a.GroupYaw.CompareTo(b.GroupYaw);
                return c != 0 ? c : a.Group.GetHashCode().CompareTo(b.Group.GetHashCode());
            }
            // Within a screen: top first (rows are sorted left to right below).
            return b.Local.Y.CompareTo(a.Local.Y);
        });
        for (var start = 0; start < entries.Count;)
        {
            var end = start + 1;
            while (end < entries.Count && ReferenceEquals(entries[end].Group, entries[start].Group)) end++;
            SortRows(start, end);
            start = end;
        }
        foreach (var e in entries) order.Add(e.Node);
        return order;
    }

    // ---- targets ----

    private struct Entry
    {
        public SceneNode Node;
        /// <summary>The screen (root canvas) of a UI target; the target itself in 3D.</summary>
        public SceneNode Group;
        public Vector3 Centre;
        public Vector3 GroupCentre;
        public float GroupYaw;
        /// <summary>Centre and height in the root canvas's plane (UI targets).</summary>
        public Vector2 Local;
        public float Height;
    }

    private void Consider(SceneNode node, SceneNode? scope, Vector3 eye, HashSet<SceneNode> seen)
    {
        if (!seen.Add(node) || !IsUsable(node)) return;
        if (scope is not null && !IsUnder(node, scope)) return;
        if (node.Transform is RectTransform rect && Canvas.FindFor(node) is { } canvas)
        {
            var root = canvas.RootCanvas;
            rect.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) * 0.5f;
            var toRoot = root.Transform.WorldToLocalMatrix;
            var local = Vector3.Transform(centre, toRoot);
            var top = Vector3.Transform(corners[1], toRoot);
            var bottom = Vector3.Transform(corners[0], toRoot);
            var rootRect = root.RectTransform;
            entries.Add(new Entry
            {
                Node = node, Group = root.Node, Centre = centre,
                GroupCentre = rootRect.TransformPoint(new Vector3(rootRect.Rect.Center, 0f)),
                Local = new Vector2(local.X, local.Y), Height = MathF.Abs(top.Y - bottom.Y),
            });
            return;
        }
        var where = CentreOf(node);
        var pointer = MultiVRPointerInputModule.Pointer;
        if (pointer.Exists() && Vector3.Distance(eye, where) > pointer!.MaxPointerDistance) return;
        entries.Add(new Entry { Node = node, Group = node, Centre = where, GroupCentre = where });
    }

    // Entries [start, end) of one screen come top first; each run of targets whose middles lie
    // within half a target's height of the row's first is a row, sorted left to right.
    private void SortRows(int start, int end)
    {
        var row = start;
        while (row < end)
        {
            var first = entries[row];
            var next = row + 1;
            while (next < end && first.Local.Y - entries[next].Local.Y <= 0.5f * MathF.Min(first.Height, entries[next].Height)) next++;
            entries.Sort(row, next - row, ByX.Instance);
            row = next;
        }
    }

    private sealed class ByX : IComparer<Entry>
    {
        public static readonly ByX Instance = new();
        public int Compare(Entry a, Entry b) => a.Local.X.CompareTo(b.Local.X);
    }

    /// <summary>
    /// Whether a node is a target now: active; its control interactable, or without one its click
    /// handler taking the focus; seen (a graphic not faded out, or a collider and a
    /// renderer in 3D), and on a screen the pointers can hit.
    /// </summary>
    public static bool IsUsable(SceneNode? node)
    {
        if (node.IsNone() || !node!.ActiveInHierarchy) return false;
        // Asked every frame of the focused target: nothing here allocates.
        if (node.GetComponent<Selectable>() is { } selectable)
        {
            if (!selectable.IsInteractable() || selectable is not (IPointerClickHandler or Slider)) return false;
        }
        else
        {
            if (node.GetComponent<IPointerClickHandler>() is not Component handler) return false;
            var accepts = node.GetComponent<IKeyboardFocusable>() is { } focusable ? focusable.AcceptsKeyboardFocus : handler.IsActiveAndEnabled;
            if (!accepts) return false;
        }
        if (node.Transform is RectTransform && Canvas.FindFor(node) is { } canvas)
        {
            if (canvas.RootCanvas.Node.GetComponent<BaseRaycaster>() is not { IsActiveAndEnabled: true } &&
                canvas.Node.GetComponent<BaseRaycaster>() is not { IsActiveAndEnabled: true }) return false;
            return ShowsGraphic(node.Transform);
        }
        return node.GetComponent<Collider>() is { IsActiveAndEnabled: true } && ShowsRenderer(node.Transform);
    }

    private static bool ShowsGraphic(Transform t)
    {
        if (!t.Node.ActiveInHierarchy) return false;
        if (t.Node.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && g.DrawColor.A >= VisibleAlpha) return true;
        for (var i = 0; i < t.ChildCount; i++)
            if (ShowsGraphic(t.GetChild(i))) return true;
        return false;
    }

    private static bool ShowsRenderer(Transform t)
    {
        if (!t.Node.ActiveInHierarchy) return false;
        if (t.Node.GetComponent<Renderer>() is { IsActiveAndEnabled: true }) return true;
        for (var i = 0; i < t.ChildCount; i++)
            if (ShowsRenderer(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>Where a target is: the middle of its rectangle, else of its collider, else its position.</summary>
    public static Vector3 CentreOf(SceneNode node)
    {
        if (node.Transform is RectTransform rect) return rect.TransformPoint(new Vector3(rect.Rect.Center, 0f));
        if (node.GetComponent<Collider>() is { } collider) return collider.Bounds.Center;
        return node.Transform.Position;
    }

    private static bool IsUnder(SceneNode node, SceneNode root)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }

    private static int IndexOf(IReadOnlyList<SceneNode> list, SceneNode node)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], node)) return i;
        return -1;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static readonly Quaternion QuarterRight = Rotation.Euler(0f, 90f, 0f);

    /// <summary>Degrees from <paramref name="ahead"/> to <paramref name="direction"/> about the vertical, positive to the right.</summary>
    private static float YawFrom(Vector3 ahead, Vector3 direction)
    {
        var flat = Flat(direction);
        if (flat.LengthSquared() < 1e-10f) return 0f;
        // The engine's own quarter turn to the right, so that the sign matches its yaw.
        var right = Vector3.Transform(ahead, QuarterRight);
        return MathF.Atan2(Vector3.Dot(flat, right), Vector3.Dot(flat, ahead)) * (180f / MathF.PI);
    }

    // ---- focus that goes away ----

    private void Lose()
    {
        var node = focused!;
        focused = null;
        waiting = true;
        lostRoot = null;
        if (node.IsAlive && node.Transform is RectTransform rect && Canvas.FindFor(node) is { } canvas)
        {
            var root = canvas.RootCanvas;
            var local = Vector3.Transform(rect.TransformPoint(new Vector3(rect.Rect.Center, 0f)), root.Transform.WorldToLocalMatrix);
            lostRoot = root.Node;
            lostAt = new Vector2(local.X, local.Y);
        }
        Recover();
    }

    private void Recover()
    {
        if (returnTo is not null)
        {
            var back = returnTo;
            if (IsUsable(back) && OpenList() is null)
            {
                returnTo = null;
                SetFocus(back);
                return;
            }
            if (back.IsNone()) returnTo = null;
        }
        var targets = Targets();
        if (targets.Count == 0) return;
        SceneNode? best = null;
        var bestDistance = float.MaxValue;
        if (lostRoot.Exists())
        {
            foreach (var e in entries)
            {
                if (!ReferenceEquals(e.Group, lostRoot)) continue;
                var d = Vector2.DistanceSquared(e.Local, lostAt);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = e.Node;
            }
        }
        SetFocus(best ?? targets[0]);
    }

    // ---- activation ----

    private void Activate(IMultiVREventExecutor executor, EventSystem? eventSystem)
    {
        var node = focused!;
        if (node.GetComponent<Slider>() is not null) return;
        var centre = CentreOf(node);
        var camera = Camera.Main;
        var screen = camera.Exists() ? camera!.WorldToScreenPoint(centre) : Vector3.Zero;
        var hit = new RaycastResult
        {
            Node = node,
            WorldPosition = centre,
            ScreenPosition = new Vector2(screen.X, screen.Y),
            Distance = camera.Exists() ? Vector3.Distance(camera!.Transform.Position, centre) : 0f,
        };
        var record = new PointerEventData(eventSystem)
        {
            PointerId = KeyboardPointerId,
            Button = InputButton.Left,
            Position = hit.ScreenPosition,
            PressPosition = hit.ScreenPosition,
            PointerCurrentRaycast = hit,
            PointerPressRaycast = hit,
            PointerEnter = node,
            EligibleForClick = true,
            ClickCount = 1,
            ClickTime = Time.UnscaledElapsed,
        };
        LastEventData = record;
        var dropDown = node.GetComponent<Dropdown>();

        // As a pointer's press and release on the spot: down up the hierarchy, up and click to the pressed.
        var pressed = executor.ExecuteHierarchy(node, record, ExecuteEvents.PointerDownHandler)
            ?? executor.GetEventHandler<IPointerClickHandler>(node);
        record.PointerPress = pressed;
        record.RawPointerPress = node;
        executor.Execute(pressed, record, ExecuteEvents.PointerUpHandler);
        if (pressed is not null && ReferenceEquals(executor.GetEventHandler<IPointerClickHandler>(node), pressed))
            executor.Execute(pressed, record, ExecuteEvents.PointerClickHandler);
        record.PointerPress = null;
        record.EligibleForClick = false;

        // A list that opened takes the focus on its chosen item; closing it gives the focus back.
        if (dropDown is { IsExpanded: true, ListNode: { } list })
        {
            var items = list.GetComponentsInChildren<Toggle>();
            if (items.Length > 0)
            {
                returnTo = node;
                SetFocus(items[Math.Clamp(dropDown.Value, 0, items.Length - 1)].Node);
            }
        }
    }

    private static Dropdown? OpenList()
    {
        foreach (var dropDown in SceneNode.FindObjectsOfType<Dropdown>())
            if (dropDown.IsExpanded) return dropDown;
        return null;
    }

    private bool CloseOpenList()
    {
        var open = OpenList();
        if (open is null) return false;
        open.Hide();
        if (Engaged && IsUsable(open.Node))
        {
            returnTo = null;
            SetFocus(open.Node);
        }
        return true;
    }

    // ---- turning to the focus ----

    /// <summary>
    /// When <paramref name="node"/> lies beyond the view's sides, turns the camera's rig about the
    /// vertical through the eye, as a turn of the body would, until it stands inside the view by
    /// <see cref="TurnToShare"/> of the half field of view: not under the reticle in the middle,
    /// where a dwelling gaze would click it.
    /// </summary>
    private static void TurnTowards(SceneNode node)
    {
        var camera = Camera.Main;
        if (camera.IsNone() || camera!.Transform.Parent is not { } rig) return;
        var eye = camera.Transform.Position;
        var view = Flat(camera.Transform.Forward);
        if (view.LengthSquared() < 1e-8f) return;
        var yaw = YawFrom(Vector3.Normalize(view), CentreOf(node) - eye);
        var halfVertical = camera.FieldOfView * 0.5f * (MathF.PI / 180f);
        var halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * camera.Aspect) * (180f / MathF.PI);
        if (MathF.Abs(yaw) <= halfHorizontal * InViewShare) return;
        var turn = Rotation.Euler(0f, yaw - MathF.Sign(yaw) * halfHorizontal * TurnToShare, 0f);
        rig.Rotation = turn * rig.Rotation;
        // About the eye: the rig's origin need not be where the eye is.
        rig.Position += eye - camera.Transform.Position;
    }
}
