using System.Numerics;
using Kalvoren.Engine;

/// <summary>
/// Base of the 3D statistic widgets: one statistic of one country as a column with a value label,
/// an icon face and a marker plane at the EU average. Country components create them through the
/// widget factory, set them up, place, tint, show and hide them; the map scales and fades them.
/// </summary>
public abstract class Widget : Component
{
    public const string NoRenderersMessage = "No renderers in game object, can't determine bounds";

    // Authored per template.
    public Category category = Category.Invalid;
    public float value;
    public float width = 1f;
    public SceneNode? averageParent;
    public SceneNode? averagePlane;
    public SceneNode? averagePlane2;

    /// <summary>The category's icon at the column's foot, shown off the selection (the selection shows its front face).</summary>
    public SceneNode? baseIcon;
    public SpriteRenderer? baseIconImage;
    public SpriteRenderer? baseIconDisc;

    protected bool isActive;
    protected bool isSelected;
    private Category baseIconCategory = Category.Invalid;

    public Category Category => category;
    public float Width => width;
    public bool IsActive => isActive;
    public bool IsSelected => isSelected;

    /// <summary>
    /// Builds or updates the widget: <paramref name="val"/>/<paramref name="value2"/> are the drawn
    /// heights of the (first/second) value, <paramref name="height"/>/<paramref name="height2"/>
    /// the heights of their labels, <paramref name="text"/>/<paramref name="text2"/> the value texts.
    /// </summary>
    public abstract void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2);

    public abstract void FadeIn();
    public abstract void FadeOut();
    public abstract void Tint(Color color);
    public abstract void ShowNumbers(bool show);
    public abstract Color GetColor();

    public virtual void SetSelected(bool selected) => isSelected = selected;

    /// <summary>Takes its category's colours anew from the catalogue (the colour vision changed); the
    /// country tints it afterwards.</summary>
    public virtual void Recolour() { }

    /// <summary>Shows the base icon off the selection, its category's picture, at the column's alpha.</summary>
    private MapComponent? map;

    /// <summary>The map the widget stands on, if any.</summary>
    protected MapComponent? Map => map.Exists() ? map : map = GetComponentInParent<MapComponent>(includeInactive: true);

    // Half the icon's disc, in the icon's units.
    private static readonly Vector2 BaseIconHalf = new(0.6f);

    protected void ShowBaseIcon(float alpha)
    {
        if (baseIcon.IsNone()) return;
        // Sprites draw over the screens: an icon standing behind one gives way to it.
        var show = !isSelected && !(Map?.OverScreen(baseIcon!.Transform, BaseIconHalf) ?? false);
        if (baseIcon!.ActiveSelf != show) baseIcon.SetActive(show);
        if (!show) return;
        if (baseIconImage.Exists())
        {
            if (baseIconCategory != category)
            {
                baseIconCategory = category;
                var sprite = WidgetAppearance.Assets?.GetFrontSprite(category);
                baseIconImage!.Sprite = sprite;
                var w = sprite?.WorldSize.X ?? 0f;
                if (w > 0f) baseIconImage.Transform.LocalScale = new Vector3(1f / w, 1f / w, 1f);
            }
            if (baseIconImage!.Color.A != alpha) baseIconImage.Color = Color.White.WithAlpha(alpha);
        }
        if (baseIconDisc.Exists())
        {
            var plate = Kalvoren.App.UI.Templates.Palette.MapLabelPlate;
            var a = plate.A * alpha;
            if (baseIconDisc!.Color.A != a) baseIconDisc.Color = plate.WithAlpha(a);
        }
    }

    public virtual void SetAverage(float height)
    {
        if (averagePlane.Exists())
        {
            averagePlane!.SetActive(true);
            SetLocalHeight(averagePlane.Transform, height);
        }
        averagePlane2.OrNone()?.SetActive(false);
    }

    public virtual void SetAverage(float height, float height2)
    {
        if (averagePlane.Exists())
        {
            averagePlane!.SetActive(true);
            SetLocalHeight(averagePlane.Transform, height);
        }
        if (averagePlane2.Exists())
        {
            averagePlane2!.SetActive(true);
            SetLocalHeight(averagePlane2.Transform, height2);
        }
    }

    public virtual void HideAverage() => averageParent.OrNone()?.SetActive(false);

    public virtual void ShowAverage() => averageParent.OrNone()?.SetActive(true);

    /// <summary>
    /// Merges the meshes of a built column into the first renderer, so that a column costs one
    /// draw call: the other segments' nodes stay, deactivated. The meshes are merged in the
    /// widget's own space, so the column stays where it was built wherever the widget stands.
    /// Returns the box the pointer can hit on the merged column (switched off; see
    /// <see cref="SetHittable"/>), none when there was nothing to merge.
    /// </summary>
    public BoxCollider? CombineStack(List<MeshRenderer> renderers)
    {
        if (renderers.Count == 0) return null;
        var toWidget = Transform.WorldToLocalMatrix;
        var parts = new List<(Mesh, Matrix4x4)>(renderers.Count);
        foreach (var r in renderers)
        {
            if (r.IsNone() || r.Filter?.Mesh is not { } mesh) continue;
            parts.Add((mesh, r.Transform.LocalToWorldMatrix * toWidget));
        }
        return CombineStack(renderers, parts);
    }

    /// <summary>
    /// Merges <paramref name="parts"/> (meshes with their placement in the widget's space) into the
    /// first of <paramref name="renderers"/>, which moves to the widget; the others are switched off.
    /// Returns the box fitted to the merged column (off until the column is to stop the pointer).
    /// </summary>
    protected BoxCollider? CombineStack(List<MeshRenderer> renderers, List<(Mesh, Matrix4x4)> parts)
    {
        if (renderers.Count == 0) return null;
        foreach (var r in renderers)
            if (r.Exists()) r.Node.SetActive(false);
        var first = renderers[0];
        if (first.IsNone()) return null;
        var filter = first.Filter ?? first.Node.AddComponent<MeshFilter>();
        var merged = Mesh.CombineMeshes(parts);
        merged.Name = "Column";
        merged.RecalculateBounds();
        filter.Mesh = merged;
        first.Node.SetActive(true);
        first.Transform.SetParent(Transform, worldPositionStays: false);
        first.Transform.LocalPosition = Vector3.Zero;
        first.Transform.LocalRotation = Quaternion.Identity;
        first.Transform.LocalScale = Vector3.One;
        var box = first.Node.GetComponent<BoxCollider>() ?? first.Node.AddComponent<BoxCollider>();
        box.Center = merged.Bounds.Center;
        box.Size = merged.Bounds.Size;
        box.Enabled = false;
        return box;
    }

    /// <summary>
    /// Lets the pointer stop at a column or pass through it. The chosen country's columns stand
    /// around the player: the laser (and the gaze ring) ends on them as on any solid body, and
    /// clicks nothing there. Every other column stays passable, so that it never stands between
    /// the pointer and a flag on the map.
    /// </summary>
    protected static void SetHittable(Collider? column, bool hittable)
    {
        if (column.Exists() && column!.Enabled != hittable) column.Enabled = hittable;
    }

    /// <summary>The union of the world bounds of the renderers under <paramref name="node"/> on active nodes.</summary>
    public static Bounds GetBounds(SceneNode node)
    {
        var renderers = node.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Length == 0)
        {
            Log.Warning(NoRenderersMessage);
            return new Bounds(node.Transform.Position, Vector3.Zero);
        }
        var found = false;
        var bounds = default(Bounds);
        foreach (var r in renderers)
        {
            if (!r.Node.ActiveInHierarchy) continue;
            if (!found) { bounds = r.WorldBounds; found = true; }
            else bounds.Encapsulate(r.WorldBounds);
        }
        return found ? bounds : new Bounds(node.Transform.Position, Vector3.Zero);
    }

    /// <summary>Alpha of the distance fade: 1 when selected, else rising to 1 at the map's fade distance from the player (<see cref="WidgetAppearance.DistanceFade"/>).</summary>
    protected float DistanceAlpha()
    {
        return isSelected ? 1f : WidgetAppearance.DistanceFade(Transform.Position.Length());
    }

    protected static void SetLocalHeight(Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    /// <summary>Writes "_Color" into a renderer's overrides unless it already holds it.</summary>
    protected static void SetRendererColor(Renderer? renderer, Color color)
    {
        if (renderer.IsNone()) return;
        if (renderer!.PropertyOverrides.TryGetColor(Material.ColorProperty, out var current) && current == color) return;
        if (renderer is MeshRenderer mr) { mr.Color = color; return; }
        var block = WidgetAppearance.ScratchBlock;
        renderer.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, color);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>The "_Color" in a renderer's overrides (transparent black when it has none).</summary>
    protected static Color RendererColor(Renderer? renderer) =>
        renderer.Exists() && renderer!.PropertyOverrides.TryGetColor(Material.ColorProperty, out var c) ? c : default;

    protected static void SetMaterial(Renderer? renderer, Material? material)
    {
        if (renderer.IsNone() || material == null) return;
        if (!ReferenceEquals(renderer!.SharedMaterial, material)) renderer.SharedMaterial = material;
    }
}
