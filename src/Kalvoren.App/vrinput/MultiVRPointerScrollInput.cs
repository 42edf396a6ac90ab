using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// Touchpad scrolling of the pointer input module, called once per frame after press and drag
/// handling, in the manner of a phone's list: an axis scrolls only once the finger travelled past
/// its slop from where the touch began; the speed goes through a 10 Hz low-pass filter; a swipe
/// released faster than <see cref="INERTIA_THRESHOLD"/> keeps coasting with a speed that decays
/// by the deceleration rate per second, until it falls to <see cref="SPEED_CLAMP"/>. A scroll
/// handler node may override inertia and deceleration with a <see cref="MultiVRScrollSettings"/>.
/// Units: touchpad position × <see cref="SCROLL_DELTA_MULTIPLIER"/>, so a pad width is 1000.
/// </summary>
public class MultiVRPointerScrollInput
{
    public const string PROPERTY_NAME_INERTIA = "inertia";
    public const string PROPERTY_NAME_DECELERATION_RATE = "decelerationRate";

    public const float SCROLL_DELTA_MULTIPLIER = 1000f;
    public const float CUTOFF_HZ = 10f;
    /// <summary>1 / (2π × <see cref="CUTOFF_HZ"/>), seconds.</summary>
    public const float RC = 0.01591549441218376f;
    public const float SPEED_CLAMP_RATIO = 0.05f;
    public const float SPEED_CLAMP = SPEED_CLAMP_RATIO * SCROLL_DELTA_MULTIPLIER;
    public const float SPEED_CLAMP_SQUARED = SPEED_CLAMP * SPEED_CLAMP;
    public const float INERTIA_THRESHOLD_RATIO = 0.2f;
    public const float INERTIA_THRESHOLD = INERTIA_THRESHOLD_RATIO * SCROLL_DELTA_MULTIPLIER;
    public const float INERTIA_THRESHOLD_SQUARED = INERTIA_THRESHOLD * INERTIA_THRESHOLD;
    public const float SLOP_VERTICAL = 165f;
    public const float SLOP_HORIZONTAL = 150f;

    /// <summary>One tracked scroll handler.</summary>
    public class ScrollInfo
    {
        /// <summary>x has passed its slop; stays so until the handler is dropped.</summary>
        public bool isScrollingX;
        public bool isScrollingY;
        /// <summary>Scroll position where tracking began.</summary>
        public Vector2 initScroll;
        /// <summary>Scroll position at the previous touching frame.</summary>
        public Vector2 lastScroll;
        /// <summary>Filtered velocity, units per second.</summary>
        public Vector2 scrollVelocity;
        /// <summary>The settings on the handler node, if any.</summary>
        public IMultiVRScrollSettings? scrollSettings;

        public bool IsScrolling => isScrollingX || isScrollingY;
    }

    // Authored: the defaults for scroll handlers without their own settings.
    public bool inertia = true;
    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.05f;

    private readonly Dictionary<SceneNode, ScrollInfo> scrollHandlers = new();
    private readonly List<SceneNode> scrollingObjects = new();

    /// <summary>The handlers being tracked, in the order they were added.</summary>
    public IReadOnlyList<SceneNode> ScrollingObjects => scrollingObjects;

    /// <summary>The tracking state of a handler, or none when it is not tracked.</summary>
    public ScrollInfo? GetScrollInfo(SceneNode? handler) =>
        handler is not null && scrollHandlers.TryGetValue(handler, out var info) ? info : null;

    /// <summary>
    /// One frame: touch handling for the scroll handler under <paramref name="currentGameObject"/>,
    /// then the stop rules and the coasting of every tracked handler.
    /// </summary>
    public void HandleScroll(SceneNode? currentGameObject, PointerEventData? pointerData, MultiVRBasePointer? pointer, IMultiVREventExecutor eventExecutor)
    {
        var touchDown = false;
        var touching = false;
        var touchUp = false;
        var current = Vector2.Zero;
        if (pointer.Exists() && pointer!.IsAvailable)
        {
            touchDown = pointer.TouchDown;
            touching = pointer.IsTouching;
            touchUp = pointer.TouchUp;
            current = pointer.TouchPos * SCROLL_DELTA_MULTIPLIER;
        }

        var handler = eventExecutor.GetEventHandler<IScrollHandler>(currentGameObject.OrNone());

        // A new touch starts the handler afresh, ending any coasting.
        if (touchDown) RemoveScrollHandler(handler);

        if ((touchDown || touching) && handler is not null)
            OnTouchingScrollHandler(handler, pointerData, current, eventExecutor);
        else if (touchUp && handler is not null)
            OnReleaseScrollHandler(handler);

        StopScrollingIfNecessary(touching, handler);
        UpdateInertiaScrollHandlers(touching, handler, pointerData, eventExecutor);
    }

    private void OnTouchingScrollHandler(SceneNode handler, PointerEventData? pointerData, Vector2 current, IMultiVREventExecutor eventExecutor)
    {
        var info = GetScrollInfo(handler) ?? AddScrollHandler(handler, current);

        if (MathF.Abs(current.X - info.initScroll.X) >= SLOP_HORIZONTAL) info.isScrollingX = true;
        if (MathF.Abs(current.Y - info.initScroll.Y) >= SLOP_VERTICAL) info.isScrollingY = true;

        if (info.IsScrolling)
        {
            var displacement = current - info.lastScroll;
            if (!info.isScrollingX) displacement.X = 0f;
            if (!info.isScrollingY) displacement.Y = 0f;
            UpdateVelocity(info, displacement);
            if (!UsesInertia(info) && pointerData is not null) Scroll(handler, pointerData, displacement, eventExecutor);
        }

        info.lastScroll = current;
    }

    private static void UpdateVelocity(ScrollInfo info, Vector2 displacement)
    {
        var dt = Time.DeltaTime;
        // A frame without time (paused) says nothing about speed.
        if (dt <= 0f) return;
        var target = displacement / dt;
        info.scrollVelocity = Vector2.Lerp(info.scrollVelocity, target, dt / (dt + RC));
    }

    private void OnReleaseScrollHandler(SceneNode handler)
    {
        var info = GetScrollInfo(handler);
        if (info is null) return;
        // Only a scrolling swipe released fast enough goes on coasting.
        if (!info.IsScrolling || info.scrollVelocity.LengthSquared() <= INERTIA_THRESHOLD_SQUARED)
            RemoveScrollHandler(handler);
    }

    private void StopScrollingIfNecessary(bool touching, SceneNode? handler)
    {
        for (var i = scrollingObjects.Count - 1; i >= 0; i--)
        {
            var node = scrollingObjects[i];
            if (node.IsNone())
            {
                // A handler destroyed while tracked has nothing left to scroll.
                RemoveAt(i);
                continue;
            }
            var info = scrollHandlers[node];
            var slow = info.IsScrolling && info.scrollVelocity.LengthSquared() <= SPEED_CLAMP_SQUARED;
            var held = touching && ReferenceEquals(node, handler);
            var coasting = UsesInertia(info) && info.IsScrolling;
            if (slow || (!held && !coasting)) RemoveAt(i);
        }
    }

    private void UpdateInertiaScrollHandlers(bool touching, SceneNode? handler, PointerEventData? pointerData, IMultiVREventExecutor eventExecutor)
    {
        if (pointerData is null) return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < scrollingObjects.Count; i++)
        {
            var node = scrollingObjects[i];
            var info = scrollHandlers[node];
            if (!UsesInertia(info) || !info.IsScrolling) continue;
            if (!(touching && ReferenceEquals(node, handler)))
                info.scrollVelocity *= MathF.Pow(DecelerationRate(info), dt);
            Scroll(node, pointerData, info.scrollVelocity * dt, eventExecutor);
        }
        pointerData.ScrollDelta = Vector2.Zero;
    }

    private ScrollInfo AddScrollHandler(SceneNode handler, Vector2 current)
    {
        var info = new ScrollInfo
        {
            initScroll = current,
            lastScroll = current,
            scrollSettings = handler.GetComponent<IMultiVRScrollSettings>(),
        };
        scrollHandlers[handler] = info;
        scrollingObjects.Add(handler);
        return info;
    }

    private void RemoveScrollHandler(SceneNode? handler)
    {
        if (handler is null || !scrollHandlers.Remove(handler)) return;
        scrollingObjects.Remove(handler);
    }

    private void RemoveAt(int index)
    {
        scrollHandlers.Remove(scrollingObjects[index]);
        scrollingObjects.RemoveAt(index);
    }

    private bool UsesInertia(ScrollInfo info) => info.scrollSettings?.InertiaOverride ?? inertia;

    private float DecelerationRate(ScrollInfo info) => info.scrollSettings?.DecelerationRateOverride ?? decelerationRate;

    private static void Scroll(SceneNode target, PointerEventData pointerData, Vector2 delta, IMultiVREventExecutor eventExecutor)
    {
        pointerData.ScrollDelta = delta;
        eventExecutor.ExecuteHierarchy(target, pointerData, ExecuteEvents.ScrollHandler);
        pointerData.ScrollDelta = Vector2.Zero;
    }
}
