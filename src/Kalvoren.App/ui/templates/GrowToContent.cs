using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// Makes a panel as tall as the column laid out in it asks for, and never shorter than
/// <see cref="minHeight"/> (its authored height): larger texts lengthen the panel about its pivot
/// instead of spilling out of it. Runs before the column lays itself out in the frame's end.
/// </summary>
public class GrowToContent : Component
{
    /// <summary>The column whose preferred height the panel takes (with what the panel adds around it).</summary>
    public HorizontalOrVerticalLayoutGroup? content;
    public float minHeight;
    /// <summary>Whether the panel also widens for its content (never narrower than <see cref="minWidth"/>).</summary>
    public bool widens;
    public float minWidth;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes the panel now and lays the column out in it.</summary>
    public void Fit()
    {
        if (content == null || Node.Transform is not RectTransform rt || content.Node.Transform is not RectTransform crt) return;
        // Widths first: a wrapping label reports its height at the width it is given.
        content.ApplyLayout();
        var changed = false;
        if (widens)
        {
            var width = MathF.Max(minWidth, content.PreferredWidth + rt.Rect.Width - crt.Rect.Width);
            if (MathF.Abs(rt.Rect.Width - width) > 0.01f)
            {
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
                content.ApplyLayout();
                changed = true;
            }
        }
        var height = MathF.Max(minHeight, content.PreferredHeight + rt.Rect.Height - crt.Rect.Height);
        if (MathF.Abs(rt.Rect.Height - height) > 0.01f)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
            changed = true;
        }
        if (changed) content.ApplyLayout();
    }

    /// <summary>Moves <paramref name="rt"/>'s pivot to <paramref name="pivot"/> without moving the rectangle: it then grows away from that point.</summary>
    public static void GrowFrom(RectTransform rt, System.Numerics.Vector2 pivot)
    {
        var shift = (pivot - rt.Pivot) * rt.Rect.Size;
        var local = new System.Numerics.Vector3(shift.X, shift.Y, 0f) * rt.LocalScale;
        rt.Pivot = pivot;
        rt.LocalPosition += System.Numerics.Vector3.Transform(local, rt.LocalRotation);
    }

    /// <summary>Lets <paramref name="panel"/> grow with <paramref name="column"/> from its present height.</summary>
    public static GrowToContent Add(SceneNode panel, SceneNode column)
    {
        var grow = panel.AddComponent<GrowToContent>();
        grow.content = column.GetComponent<HorizontalOrVerticalLayoutGroup>();
        grow.minHeight = ((RectTransform)panel.Transform).Rect.Height;
        grow.minWidth = ((RectTransform)panel.Transform).Rect.Width;
        return grow;
    }
}
