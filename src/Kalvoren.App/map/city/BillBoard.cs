using Kalvoren.Engine;

/// <summary>
/// Keeps its object turned the same way as the camera (or another target), so that the side it
/// shows towards the camera is always its face: texts and signs stay readable.
/// </summary>
public class BillBoard : Component
{
    /// <summary>Whose facing is copied; the main camera when none is set.</summary>
    public Transform? target;

    protected override void Start()
    {
        if (target.IsNone()) target = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        var t = target;
        if (t.IsNone()) return;
        Transform.Rotation = Rotation.LookRotation(t!.Forward, VectorMath.Up);
    }
}
