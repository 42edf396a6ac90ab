/*
 * Moves a content rectangle within a viewport by writing its anchored position, driven by drags,
 * scroll events, assigned normalised positions and a coasting step in LateUpdate. UpdateBounds
 * measures view and content into two shared rectangles; CalculateOffset and GetNormalizedRaw only
 * read those, so a fresh measurement must come first. OnBeginDrag records the start points OnDrag
 * measures from, and LateUpdate turns the dragged distance into a velocity that carries on once
 * OnEndDrag clears the flag. NotifyIfMoved raises OnValueChanged only when the normalised position
 * differs from the last one reported.
 */
using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>How far content may leave its viewport.</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its <see cref="Content"/> (a child of the <see cref="Viewport"/>) moves by drags
/// and by scroll events. Positive scroll-delta y moves the content down (shows what lies above),
/// positive x moves it right; with only one axis enabled the larger component of the delta drives
/// it. After a drag the content coasts (<see cref="Inertia"/>, slowing by
/// <see cref="DecelerationRate"/> per second) and, when elastic, springs back inside the viewport.
/// Content smaller than the viewport keeps to its pivot side. Coasting runs in <c>LateUpdate</c>
/// on unscaled time.
/// </summary>
public class ScrollRect : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Reused by UpdateBounds on each call, so measuring allocates no array.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// In the viewport's own space, whereas contentStart is an anchored position; their use
    /// together relies on the content being a child of the viewport.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Both bounds are in the viewport's space and are only as recent as the last UpdateBounds
    /// call.
    /// </summary>
    private Rect viewBounds;
    private Rect contentBounds;
    /// <summary>
    /// NaN equals nothing, so the first NotifyIfMoved reports whatever position it finds.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible area (none: the scroll view's own rectangle).</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds, roughly, that elastic content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the coasting speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per unit of scroll delta.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Coasting speed of the content, units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>Told of the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport.OrNone() ?? Node.Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    /// <summary>Scroll position per axis: 0 = left/bottom edge of the content in view, 1 = right/top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is measured, moved and reported by itself, so listeners can be told twice,
            // first with the new x and the old y.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content.IsNone()) return;
        UpdateBounds();
        // When the pointer can't be projected onto the view, dragging stays false and OnDrag
        // ignores the moves that follow.
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, CameraOf(eventData), out pointerStart)) return;
        contentStart = Content!.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content.IsNone()) return;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, CameraOf(eventData), out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag, not from the last event, so rounding and edge
        // resistance don't add up over many events.
        var position = contentStart + (local - pointerStart);
        // The bounds were measured with the content where it stands now, so the shift is taken
        // from its current position and not from contentStart.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has already put the content back at the edge; subtracting the damped
            // overshoot lets it out again by a part of the pull.
            if (offset.X != 0f) position.X -= Rubber(offset.X, viewBounds.Width);
            if (offset.Y != 0f) position.Y -= Rubber(offset.Y, viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content.IsNone()) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Anchored y grows upwards, so a positive scroll y has to lower it to move the content
        // down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    protected internal override void OnDisable()
    {
        // A drag cut off by disabling does not resume on enabling; it takes a new OnBeginDrag.
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content.IsNone()) return;
        var dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        var content = Content!;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    // The target p + off is the edge itself, and v carries the spring's speed from
                    // frame to frame.
                    p = Mathf.SmoothDamp(p, p + off, ref v, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power makes the slowing independent of frame rate: at a rate of 0.135,
                    // 100 units per second drop to 13.5 after one second, in one step or in sixty.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone never reaches zero, so speeds below one unit per second are cut
                    // off to let the content come to rest.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var measured = (content.AnchoredPosition - previousPosition) / dt;
            // Blending smooths uneven pointer movement: a frame of 0.02 s takes over 20% of the
            // measured speed, one of 0.1 s or longer all of it.
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
        }
        // Kept up to date outside drags too, so the first frame of a drag measures only that
        // frame's movement.
        previousPosition = content.AnchoredPosition;
        // Also catches changes made elsewhere, such as a resized content or a directly written
        // position.
        NotifyIfMoved();
    }

    private static Camera? CameraOf(PointerEventData eventData) => eventData.PressEventCamera ?? eventData.EnterEventCamera ?? Camera.Main;

    /// <summary>
    /// Damped overshoot with the sign of the input, approaching but not reaching the view size.
    /// With a view of 200, a pull of 100 gives 200 * (1 - 1 / 1.25) = 40.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        var stretch = MathF.Abs(overStretch);
        return MathF.Sign(overStretch) * viewSize * (1f - 1f / (1f + stretch / (2f * viewSize)));
    }

    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        UpdateBounds();
        var n = new Vector2(GetNormalizedRaw(0), GetNormalizedRaw(1));
        if (n == lastNormalized) return;
        // Stored before the call, so a listener that sets the position again doesn't get the same
        // value reported in an endless loop.
        lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    // Content bounds in the viewport's space; content smaller than the view is widened about its pivot.
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content.IsNone()) { contentBounds = viewBounds; return; }
        var content = Content!;
        content.GetWorldCorners(corners);
        if (!Matrix4x4.Invert(view.LocalToWorldMatrix, out var toView)) toView = Matrix4x4.Identity;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            // Taking the extremes of all four corners gives an upright box even when the content
            // is rotated against the view.
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        // With a height of 100 in a view of 300 and pivot y 1, the bottom drops by 200 and the top
        // stays, so the content is held at the view's top.
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; max.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1f - pivot.Y); }
        contentBounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    // The move that brings content shifted by delta back inside the viewport (zero when unrestricted).
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // Content spanning -75 to 225 in a view from 0 to 200, shifted by 100, starts at 25
            // and gets the offset -25. Widened bounds are at least as large as the view, so one
            // edge per axis is enough to correct.
            if (min.X > viewBounds.XMin) offset.X = viewBounds.XMin - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.YMin) offset.Y = viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        return GetNormalizedRaw(axis);
    }

    private float GetNormalizedRaw(int axis)
    {
        var cMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        var cSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var vMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        var vSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        // Content that just fills the view has no scroll range, and dividing by it would fail; the
        // result is then 0 or 1.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content.IsNone()) return;
        UpdateBounds();
        var cMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        var cSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var vMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        var vSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        // Inverse of GetNormalizedRaw: for content 300 wide in a view from 0 to 200, 0.75 puts the
        // left edge at -75. Values outside 0 to 1 are not limited here.
        var wantedMin = vMin - value * (cSize - vSize);
        var delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var position = Content!.AnchoredPosition;
        if (axis == 0) position.X += delta; else position.Y += delta;
        // Written directly and not through SetContentPosition, so an axis switched off for
        // scrolling can still be placed from code.
        Content.AnchoredPosition = position;
        // Coasting stops on the placed axis only; the other keeps its speed.
        velocity = axis == 0 ? velocity with { X = 0f } : velocity with { Y = 0f };
        NotifyIfMoved();
    }
}
