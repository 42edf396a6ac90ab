using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// Touchpad scrolling of the pointer input module, called once per frame after press and drag
/// handling. Scrolling needs the controller's touchpad, which arrives with the controller input;
/// until then there is nothing to scroll with and a frame does nothing here.
/// </summary>
public class MultiVRPointerScrollInput
{
    // Authored: the defaults for scroll handlers without their own settings.
    public bool inertia = true;
    public float decelerationRate = 0.05f;

    public void HandleScroll(SceneNode? currentGameObject, PointerEventData? pointerData, MultiVRBasePointer? pointer, IMultiVREventExecutor eventExecutor)
    {
    }
}
