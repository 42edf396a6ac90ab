using System.Numerics;
using Kalvoren.Engine;

/// <summary>
/// A one-value column stacked from segments of a template: as many full segments as the value
/// holds and one partial segment on top, merged into one mesh once built.
/// </summary>
public class MeshWidget : Widget
{
    public const string NoExtendMessage = "No y extend of mesh";

    /// <summary>More segments than any drawn height needs; an unbounded value (a zero average) stops here.</summary>
    public const int MaxSegments = 400;

    // Authored per template.
    public List<MeshRenderer> _meshRenderers = new();
    public MeshRenderer? frontMeshRenderer;
    public float extendOffset;
    public float baseHeight;
    public Prefab? extenTemplate;
    public SceneNode? container;
    public TextMesh? textComp;
    public SceneNode? textBase;
    public Color selectedColor = new(1f, 0.7410198f, 0f, 1f);
    private MaterialPropertyBlock? _internalPropertyBlock;
    private readonly List<SceneNode> segmentNodes = new();
    private BoxCollider? columnCollider;

    /// <summary>Property overrides written through this block (made on first use).</summary>
    protected MaterialPropertyBlock PropertyBlock => _internalPropertyBlock ??= new MaterialPropertyBlock();

    public override void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2)
    {
        if (cat != category)
        {
            category = cat;
            selectedColor = WidgetAppearance.CategoryColor(cat, true, true);
        }
        if (val != value) BuildColumn(val);
        if (textBase.Exists())
        {
            SetLocalHeight(textBase!.Transform, height);
            if (textComp.Exists()) textComp!.Text = text;
        }
        isSelected = selected;
    }

    public override void Recolour()
    {
        if (category != Category.Invalid) selectedColor = WidgetAppearance.CategoryColor(category, true, true);
    }

    private void BuildColumn(float val)
    {
        value = val;
        // A rebuilt column replaces the old one instead of standing inside it.
        ClearColumn();
        if (extenTemplate == null) return;
        var parent = container.Exists() ? container!.Transform : Transform;
        // One segment is made; the others are only where its meshes go in the merged column (a
        // node tree per segment made a column of twenty cost a millisecond, a map of them a hitch).
        var segment = extenTemplate.Instantiate(parent, keepWorldPlacement: false);
        segmentNodes.Add(segment);
        // Measured in the column's own units: the widget may stand scaled.
        var worldY = GetBounds(segment).Size.Y;
        var scaleY = parent.LossyScale.Y;
        var segmentHeight = MathF.Abs(scaleY) > 1e-12f ? worldY / scaleY : worldY;
        if (segmentHeight == 0f) Log.Warning(NoExtendMessage);
        if (extendOffset == 0f) extendOffset = segmentHeight;
        _meshRenderers.AddRange(segment.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        var inSegment = new Matrix4x4[_meshRenderers.Count];
        var segmentToWorld = segment.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(segmentToWorld, out var worldToSegment);
        for (var i = 0; i < inSegment.Length; i++) inSegment[i] = _meshRenderers[i].Transform.LocalToWorldMatrix * worldToSegment;
        var toWidget = parent.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
        var at = segment.Transform.LocalPosition;
        var parts = new List<(Mesh, Matrix4x4)>();
        for (var b = 0; b < MaxSegments; b++)
        {
            var over = Math.Clamp(segmentHeight + b * extendOffset - value, 0f, MathF.Max(0f, segmentHeight));
            if (float.IsNaN(over)) over = segmentHeight;
            var scaleYFull = segmentHeight <= 0f ? 0f : (segmentHeight - over) / segmentHeight;
            var place = Matrix4x4.CreateScale(1f, scaleYFull, 1f)
                * Matrix4x4.CreateFromQuaternion(Rotation.Euler(0f, Random.Shared.NextSingle() * 0.2f, 0f))
                * Matrix4x4.CreateTranslation(at + new Vector3(0f, baseHeight + b * extendOffset, 0f));
            for (var i = 0; i < inSegment.Length; i++)
                if (_meshRenderers[i].Filter?.Mesh is { } mesh) parts.Add((mesh, inSegment[i] * place * toWidget));
            if (scaleYFull != 1f) break;
        }
        columnCollider = CombineStack(_meshRenderers, parts);
    }

    private void ClearColumn()
    {
        // The merged renderer left its segment for the widget: both go.
        foreach (var r in _meshRenderers)
            if (r.Exists() && r.Node.Parent == Node) DestroyImmediate(r.Node);
        foreach (var node in segmentNodes) DestroyImmediate(node);
        segmentNodes.Clear();
        _meshRenderers.Clear();
        columnCollider = null;
    }

    public override void Tint(Color color)
    {
        var material = WidgetAppearance.BodyMaterial(category, color.A);
        var body = isSelected ? selectedColor.WithAlpha(color.A) : color;
        ShowBaseIcon(color.A);
        foreach (var r in _meshRenderers)
        {
            if (r.IsNone()) continue;
            SetRendererColor(r, body);
            SetMaterial(r, material);
        }
        if (frontMeshRenderer.IsNone()) return;
        frontMeshRenderer!.Node.SetActive(isSelected);
        SetMaterial(frontMeshRenderer, WidgetAppearance.FrontMaterial(category, isSelected));
        SetRendererColor(frontMeshRenderer, isSelected ? Color.White : color);
    }

    /// <summary>Magenta while there is no column.</summary>
    public override Color GetColor() => _meshRenderers.Count == 0 ? Color.Magenta : RendererColor(_meshRenderers[0]);

    public override void FadeIn()
    {
        Node.SetActive(true);
        isActive = true;
    }

    public override void FadeOut()
    {
        isActive = false;
        Node.SetActive(false);
    }

    public override void ShowNumbers(bool show) => textBase.OrNone()?.SetActive(show);

    protected override void Update()
    {
        // A widget without a column is never re-tinted.
        if (_meshRenderers.Count == 0) return;
        Tint(GetColor().WithAlpha(DistanceAlpha()));
        SetHittable(columnCollider, isSelected);
    }
}
