using Kalvoren.Engine;

namespace Tavrik.Utils;

/// <summary>
/// A drop-down whose opened list is hit only by the VR pointers' raycasters: the standard UI
/// raycaster that every opened list gets is removed before the blocker is made, so that neither
/// the list nor anything behind it answers to a mouse ray through the screen.
/// </summary>
public class CustomDropdown : Dropdown
{
    protected override SceneNode CreateBlocker(Canvas rootCanvas)
    {
        // The pointer raycasters stand on another base, so only the standard one is found.
        var standard = Node.GetComponentInChildren<GraphicRaycaster>(includeInactive: true);
        // At once, so that no cast of this frame or the next meets it.
        if (standard != null) DestroyImmediate(standard);
        return base.CreateBlocker(rootCanvas);
    }
}
