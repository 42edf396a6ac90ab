using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The gaze ring with dwell clicking, for viewers without a button: resting the gaze on an
/// interactive node for <see cref="_fuseButtonActivationTime"/> seconds clicks it, while the ring
/// fills (<c>"_FillRate"</c>). One click per visit: the gaze must leave the node and come back to
/// click it again. The click goes straight to the node through the module's event executor,
/// without a press (no pointer-down or pointer-up).
/// </summary>
public class FusePreviewReticlePointer : PreviewReticlePointer
{
    // Authored.
    public float _fuseButtonActivationTime = 3f;
    /// <summary>Run the dwell timer in the fixed-step tick instead of the frame tick.</summary>
    public bool _useFixedUpdate;

    private float _currentFuseButtonTime;
    private SceneNode? _fusingObject;
    private bool _abortFuse;
    private bool _fuseButtonTriggered;

    /// <summary>Seconds dwelt on the node so far.</summary>
    public float CurrentFuseButtonTime => _currentFuseButtonTime;

    /// <summary>The interactive node being dwelt on, or none.</summary>
    public SceneNode? FusingObject => _fusingObject.OrNone();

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
    }

    public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive)
    {
        // After the click the ring rests until the gaze leaves.
        if (!_fuseButtonTriggered) SetPointerTarget(raycastResult.WorldPosition, isInteractive);
    }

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
            else if (!_fuseButtonTriggered)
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
        _abortFuse = false;
        _currentFuseButtonTime = 0f;
    }
}
