using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// Panels laid out by the layout groups rather than by coordinates: a column filling its panel,
/// rows of a fixed height in it, and children of fixed size or sharing the room left. Sizes are
/// canvas millimetres.
/// </summary>
public static class LayoutKit
{
    /// <summary>
    /// A column filling <paramref name="parent"/> less <paramref name="padding"/>: its children
    /// stacked top to bottom, <paramref name="spacing"/> apart, each as wide as the column.
    /// </summary>
    public static SceneNode Column(string name, SceneNode parent, float padding, float spacing)
    {
        var column = UiKit.Fill(name, parent);
        Stack(column, spacing).Padding = new RectOffset(padding, padding, padding, padding);
        return column;
    }

    /// <summary>Lays out <paramref name="node"/>'s children top to bottom at its full width.</summary>
    public static VerticalLayoutGroup Stack(SceneNode node, float spacing)
    {
        var layout = node.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        return layout;
    }

    /// <summary>A row of a column, <paramref name="height"/> tall (or sharing the column's spare room without one), its children side by side at its full height.</summary>
    public static SceneNode Row(string name, SceneNode column, float? height, float spacing)
    {
        var row = UiKit.Rect(name, column, default, default);
        if (height is { } h) Fixed(row, height: h);
        else Flexible(row, height: true);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        return row;
    }

    /// <summary>Gives <paramref name="node"/> a fixed width and/or height in its group (negative: not set).</summary>
    public static SceneNode Fixed(SceneNode node, float width = -1f, float height = -1f)
    {
        var element = Element(node);
        if (width >= 0f) element.PreferredWidth = width;
        if (height >= 0f) element.PreferredHeight = height;
        return node;
    }

    /// <summary>
    /// Gives <paramref name="node"/> at least <paramref name="width"/> and/or <paramref name="height"/>
    /// in its group (negative: not set), more when its text asks for it (a larger text size).
    /// </summary>
    public static SceneNode AtLeast(SceneNode node, float width = -1f, float height = -1f)
    {
        var element = Element(node);
        if (width >= 0f) element.MinWidth = width;
        if (height >= 0f) element.MinHeight = height;
        return node;
    }

    /// <summary>Lets <paramref name="node"/> take the room left down its column, and as much as its text needs.</summary>
    public static SceneNode Grows(SceneNode node)
    {
        Element(node).FlexibleHeight = 1f;
        return node;
    }

    /// <summary>Lets <paramref name="node"/> take the room left along its group's line (and none of its own).</summary>
    public static SceneNode Flexible(SceneNode node, bool height = false)
    {
        var element = Element(node);
        if (height)
        {
            element.FlexibleHeight = 1f;
            element.PreferredHeight = 0f;
        }
        else
        {
            element.FlexibleWidth = 1f;
            element.PreferredWidth = 0f;
        }
        return node;
    }

    private static LayoutElement Element(SceneNode node) => node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
}
