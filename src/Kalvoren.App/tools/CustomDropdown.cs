using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Utils;

/// <summary>
/// A drop-down whose opened list is hit only by the VR pointers' raycasters: the standard UI
/// raycaster that every opened list gets is removed before the blocker is made, so that neither
/// the list nor anything behind it answers to a mouse ray through the screen. With an
/// <see cref="ItemWidth"/> its list opens as one row of items below it, from its left edge
/// rightwards, rather than a column falling far below: every option stays near the eye's height.
/// </summary>
public class CustomDropdown : Dropdown
{
    /// <summary>Width of each item of a list laid out in a row (wider where a name needs it); 0 keeps the usual column.</summary>
    public float ItemWidth { get; set; }

    /// <summary>Room around the items inside the list, as the column has it.</summary>
    private const float ListPadding = 4f;

    protected override SceneNode CreateDropdownList(Canvas rootCanvas)
    {
        var list = base.CreateDropdownList(rootCanvas);
        if (ItemWidth <= 0f) return list;
        var items = list.Transform.Children.Where(t => t.Node.GetComponent<Toggle>() != null).ToList();
        // As wide as the longest name asks for at the text size the list is drawn at.
        var itemWidth = ItemWidth;
        foreach (var label in list.GetComponentsInChildren<Label>())
        {
            var lrt = label.RectTransform;
            itemWidth = MathF.Max(itemWidth, label.PreferredWidth + lrt.OffsetMin.X - lrt.OffsetMax.X + ListPadding);
        }
        var rt = (RectTransform)list.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(items.Count * itemWidth + 2f * ListPadding, ItemHeight + 2f * ListPadding);
        for (var i = 0; i < items.Count; i++)
        {
            var item = (RectTransform)items[i];
            item.AnchorMin = item.AnchorMax = new Vector2(0f, 1f);
            item.Pivot = new Vector2(0f, 1f);
            // A thin gap between neighbours, so that each reads as a choice of its own.
            item.SizeDelta = new Vector2(itemWidth - ListPadding, ItemHeight);
            item.AnchoredPosition = new Vector2(ListPadding + i * itemWidth + ListPadding / 2f, -ListPadding);
        }
        return list;
    }

    protected override SceneNode CreateBlocker(Canvas rootCanvas)
    {
        // The pointer raycasters stand on another base, so only the standard one is found.
        var standard = Node.GetComponentInChildren<GraphicRaycaster>(includeInactive: true);
        // At once, so that no cast of this frame or the next meets it.
        if (standard != null) DestroyImmediate(standard);
        return base.CreateBlocker(rootCanvas);
    }
}
