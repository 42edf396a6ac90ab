using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The gaze ring with dwell clicking, for viewers without a button: resting the gaze on an
/// interactive node for <see cref="_fuseButtonActivationTime"/> seconds clicks it, while the ring
/// fills (<c>"_FillRate"</c>). One click per visit: the gaze must leave the node and come back to
/// click it again. The click goes straight to the node through the module's event executor,
/// without a press (no pointer-down or pointer-up).
/// <para>The dwell is the user's act only when the user looked at the node: it starts when the
/// gaze comes onto the node while turning (<see cref="_freshHoverSpeed"/>). A node that came under
/// a still gaze — the view changed, or the node moved or appeared there — opens the ring but does
/// not fill it until the gaze turns <see cref="_freshHoverAngle"/> on it, or leaves and comes
/// back. A dwell that began on one node never clicks another: it clicks only the node the pointer
/// hits when it completes.</para>
/// </summary>
public class FusePreviewReticlePointer : PreviewReticlePointer
{
    // Authored.
    public float _fuseButtonActivationTime = 3f;
    /// <summary>Run the dwell timer in the fixed-step tick instead of the frame tick.</summary>
    public bool _useFixedUpdate;
    /// <summary>Degrees per second the gaze must be turning as it comes onto a node for the dwell to start at once.</summary>
    public float _freshHoverSpeed = 5f;
    /// <summary>On a node that came under a still gaze: degrees the gaze must turn on it before the dwell starts
    /// (the open ring's width).</summary>
    public float _freshHoverAngle = 2f;

    private float _currentFuseButtonTime;
    private SceneNode? _fusingObject;
    private bool _dwellArmed;
    private Vector3 _restDirection;
    private bool _abortFuse;
    private bool _fuseButtonTriggered;

    /// <summary>Seconds dwelt on the node so far.</summary>
    public float CurrentFuseButtonTime => _currentFuseButtonTime;

    /// <summary>The interactive node being dwelt on, or none.</summary>
    public SceneNode? FusingObject => _fusingObject.OrNone();

    /// <summary>Whether the dwell runs on the node the gaze is on: the gaze moved onto it.</summary>
    public bool DwellArmed => _dwellArmed;

    /// <summary>Whether the dwell click has fired for the node the gaze is on.</summary>
    public bool FuseButtonTriggered => _fuseButtonTriggered;

    /// <summary>Suspends the dwell timer (and starts it afresh when lifted).</summary>
    public bool AbortFuse
    {
        get => _abortFuse;
        set => _abortFuse = value;
    }

    protected override void Awake()
    {
        base.Awake();
        ClearFuse();
        ResetAngles();
    }

    public override void OnPointerEnter(RaycastResult raycastResult, bool isInteractive)
    {
        SetPointerTarget(raycastResult.WorldPosition, isInteractive);
        _currentFuseButtonTime = 0f;
        _abortFuse = false;
        _fuseButtonTriggered = false;
        _fusingObject = isInteractive ? raycastResult.Node.OrNone() : null;
        _restDirection = GazeDirection;
        // Turning as the node came under the ring: the gaze went there. A frame without time counts any turn.
        _dwellArmed = TurnSinceLastCast > _freshHoverSpeed * Time.DeltaTime;
    }

    public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive)
    {
        // After the click the ring rests until the gaze leaves.
        if (!_fuseButtonTriggered) SetPointerTarget(raycastResult.WorldPosition, isInteractive);
        if (!_dwellArmed && _fusingObject is not null && VectorMath.Angle(_restDirection, GazeDirection) >= _freshHoverAngle)
        {
            _dwellArmed = true;
            _currentFuseButtonTime = 0f;
        }
    }

    private Vector3 GazeDirection => PointerTransform?.Forward ?? Vector3.Zero;

    public override void OnPointerExit(SceneNode? previousObject)
    {
        ClearFuse();
        ResetAngles();
        ReticleDistanceInMeters = _maxReticleDistance;
    }

    protected override void Update()
    {
        base.Update();
        if (!_useFixedUpdate) UpdateFuseEffect(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (_useFixedUpdate) UpdateFuseEffect(Time.FixedDeltaTime);
    }

    private void UpdateFuseEffect(float deltaTime)
    {
        var target = _fusingObject.OrNone();
        if (target is not null)
        {
            if (_abortFuse)
            {
                _fuseButtonTriggered = false;
                _currentFuseButtonTime = 0f;
            }
            else if (!_fuseButtonTriggered && _dwellArmed)
            {
                _currentFuseButtonTime += deltaTime;
                if (_currentFuseButtonTime >= _fuseButtonActivationTime) FuseClick(target);
            }
        }
        else
        {
            _fuseButtonTriggered = false;
            _currentFuseButtonTime = 0f;
        }

        MaterialComp?.SetFloat(ReticleMesh.FillRateProperty, _fuseButtonActivationTime > 0f
            ? Mathf.Clamp01(_currentFuseButtonTime / _fuseButtonActivationTime)
            : 0f);
    }

    private void FuseClick(SceneNode target)
    {
        // The pointer's target changed since the dwell began (the node went or another took its
        // place, and the module has not told the pointer yet): the dwell ends without a click.
        if (!target.ActiveInHierarchy || !ReferenceEquals(CurrentRaycastResult.Node.OrNone(), target))
        {
            ClearFuse();
            return;
        }
        var module = MultiVRPointerInputModule.FindInputModule();
        var executor = module?.EventExecutor;
        if (executor is null)
        {
            Log.Warning("Fuse click on '" + target.Name + "' not sent: there is no pointer input module");
        }
        else
        {
            var eventData = new PointerEventData(module!.EventSystem) { SelectedObject = target };
            executor.Execute(target, eventData, ExecuteEvents.PointerClickHandler);
            Log.Note("Fuse click event send");
        }

        _abortFuse = false;
        _fuseButtonTriggered = true;
        // The ring shows empty until the gaze leaves: the click is done.
        _currentFuseButtonTime = 0f;
        ReticleDistanceInMeters = _maxReticleDistance;
        ResetAngles();
    }

    private void ClearFuse()
    {
        _fuseButtonTriggered = false;
        _fusingObject = null;
        _dwellArmed = false;
        _abortFuse = false;
        _currentFuseButtonTime = 0f;
    }
}
