using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene.Templates;

/// <summary>
/// The look of the map and its widgets: the deep navy surroundings, country shapes in the map's
/// colours, columns of stacked slabs in the category colours, gold for the EU average and the
/// selection, white labels large enough to read from where the columns stand.
/// </summary>
public static class MapLook
{
    /// <summary>Vertical pitch of the column slabs, and the slab height (the rest is a seam).</summary>
    public const float SegmentPitch = 0.5f;
    public const float SegmentHeight = 0.44f;
    /// <summary>
    /// Footprint of a column in the widget's own units. Widgets are scaled by their country's
    /// width as a whole (0.5 by default): a column 0.3 m across, the EU average 1.5 m high.
    /// </summary>
    public const float ColumnSize = 0.6f;

    /// <summary>Glyph height of the value labels in the widget's units (0.11 m at the default width).</summary>
    public const float LabelGlyphHeight = 0.22f;
    public const int LabelFontSize = 64;

    /// <summary>Shared by every country shape; each shape's colour is an override.</summary>
    public static Material CreateShapeMaterial() => new(ShaderNames.Lit) { Name = "Country shape" };

    public static Material CreateWidgetMaterial() => new(ShaderNames.Lit) { Name = "Widget column" };

    public static Material CreateAverageMaterial() => new(ShaderNames.Transparent, Material.TransparentQueue) { Name = "EU average mark", Color = Palette.AverageMark };

    /// <summary>A box with its bottom at the origin (segments grow upwards from their pivot).</summary>
    public static Mesh CreateBottomBox(Vector3 size)
    {
        var mesh = Mesh.CombineMeshes([(Mesh.CreateBox(size), Matrix4x4.CreateTranslation(0f, size.Y * 0.5f, 0f))]);
        mesh.Name = "Slab";
        return mesh;
    }

    /// <summary>A value label facing the player (the widget's +Z).</summary>
    public static TextMesh AddLabel(SceneNode holder)
    {
        var node = new SceneNode("Text", holder.Transform);
        node.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        var text = node.AddComponent<TextMesh>();
        text.FontSize = LabelFontSize;
        text.CharacterSize = LabelGlyphHeight * 10f / LabelFontSize;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.Color = Palette.MapLabel;
        node.AddComponent<MapTextScale>().lineHeight = text.LineHeight;
        // Its plate, a hair behind it (further from the player), shown and hidden with it.
        var plateNode = new SceneNode("Plate", node.Transform);
        plateNode.Transform.LocalPosition = new Vector3(0f, 0f, LabelPlateDepth);
        var plate = plateNode.AddComponent<SpriteRenderer>();
        plate.Sprite = new Sprite(Texture.Get(PlatePicture), new Rect(60f, 60f, 8f, 8f), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8f, name: "Label plate");
        plate.Color = Palette.MapLabelPlate;
        var fit = node.AddComponent<LabelPlate>();
        fit.text = text;
        fit.plate = plate;
        return text;
    }

    /// <summary>How far behind its value label the plate stands, in the widget's units.</summary>
    public const float LabelPlateDepth = 0.003f;
    private const string PlatePicture = "sprites/ui/ButtonRound.png";

    /// <summary>
    /// The category's icon on a dark disc at a column's foot, facing the player (+Z): tells the
    /// column's category on the map. Sprites, so that they draw in one batch with the flags.
    /// </summary>
    public static (SceneNode Node, SpriteRenderer Icon, SpriteRenderer Disc) AddBaseIcon(SceneNode parent, float size, Vector3 localPosition)
    {
        var node = new SceneNode("BaseIcon", parent.Transform);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        node.Transform.LocalScale = new Vector3(size, size, 1f);
        // Behind the icon, a little further from the player: drawn first.
        var discNode = new SceneNode("Disc", node.Transform);
        discNode.Transform.LocalPosition = new Vector3(0f, 0f, 0.02f);
        discNode.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var disc = discNode.AddComponent<SpriteRenderer>();
        var round = Texture.Get(DiscPicture);
        disc.Sprite = new Sprite(round, pixelsPerUnit: DiscPixels, name: "Icon disc");
        disc.Color = Palette.MapLabelPlate;
        disc.SortingOrder = FlagTemplate.SortingOrder;
        var iconNode = new SceneNode("Icon", node.Transform);
        var icon = iconNode.AddComponent<SpriteRenderer>();
        icon.SortingOrder = FlagTemplate.SortingOrder;
        return (node, icon, disc);
    }

    private const string DiscPicture = "sprites/ui/ButtonRound.png";
    /// <summary>The disc picture's width in pixels: it is drawn one unit across.</summary>
    private const float DiscPixels = 128f;

    /// <summary>A square picture on the widget's front (+Z).</summary>
    public static MeshRenderer AddFrontFace(SceneNode parent, string name, float size, Vector3 localPosition, Mesh quad, Material material)
    {
        var node = new SceneNode(name, parent.Transform);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        node.Transform.LocalScale = new Vector3(size, size, 1f);
        node.AddComponent<MeshFilter>().Mesh = quad;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
