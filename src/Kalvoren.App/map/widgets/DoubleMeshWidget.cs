/*
 * Shows two values as two stacked, merged columns with labels and icons. Setup rebuilds a column
 * through BuildColumn only when its value or the category changes, keeps the returned collider,
 * then sets colours and label heights. Update tints the columns by distance and lets the colliders
 * follow the selection. The lists tie these together: BuildColumn fills them, TintColumn and
 * GetColor read the renderers, and the next build clears away the old column through them. Nothing
 * grows here, so a column has its full height once Setup returns.
 */
using System.Numerics;
using Kalvoren.Engine;

/// <summary>
/// A male and a female column side by side, each stacked from segments and merged. Its shader
/// draws the columns in two tones split at "_SwitchHeight" (the mesh's own height).
/// </summary>
public class DoubleMeshWidget : Widget
{
    public const string SwitchHeightProperty = "_SwitchHeight";

    // Authored per template.
    /// <summary>Not used by this widget.</summary>
    public float fadeTime = 1f;
    public Cube? cubeOne;
    public List<MeshRenderer> _meshRenderersCubeOne = new();
    public Cube? cubeTwo;
    public List<MeshRenderer> _meshRenderersCubeTwo = new();
    public MeshRenderer? maleIcon;
    public MeshRenderer? femaleIcon;
    public MeshRenderer? frontMeshRenderer;
    /// <summary>
    /// Vertical step between segments; without a positive step no column is built.
    /// </summary>
    public float extendOffset = 0.5f;
    public Prefab? extenTemplate;
    private MaterialPropertyBlock? _internalPropertyBlock;
    public float colorHeight = 100f;
    public Color maleColor = new(0.28627452f, 0.827451f, 1f, 1f);
    public Color femaleColor = new(1f, 0.28627452f, 0.9490196f, 1f);
    public Color defaultColor = new(0f, 0.5304654f, 0.811f, 1f);
    public Color maleIconColor = new(0.3372549f, 0.8980392f, 1f, 1f);
    public Color femaleIconColor = new(0.95686275f, 0.4745098f, 1f, 1f);
    public Color defaultIconColor = new(0.2443412f, 0.6124236f, 0.811f, 1f);

    /// <summary>
    /// Instances made by the last build, kept so that the next one can destroy them.
    /// </summary>
    private readonly List<SceneNode> segmentsOne = new();
    private readonly List<SceneNode> segmentsTwo = new();
    private BoxCollider? colliderOne;
    private BoxCollider? colliderTwo;

    protected MaterialPropertyBlock PropertyBlock => _internalPropertyBlock ??= new MaterialPropertyBlock();

    public override void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2)
    {
        // Taken before the first block overwrites category; comparing again for the second column
        // would miss the change and keep its old mesh.
        var categoryChanged = cat != category;
        if (cubeOne.Exists() && (categoryChanged || cubeOne!.value != val))
        {
            category = cat;
            cubeOne!.value = val;
            colliderOne = BuildColumn(cubeOne, val, _meshRenderersCubeOne, segmentsOne);
        }
        if (cubeTwo.Exists() && (categoryChanged || cubeTwo!.value != value2))
        {
            category = cat;
            cubeTwo!.value = value2;
            colliderTwo = BuildColumn(cubeTwo, value2, _meshRenderersCubeTwo, segmentsTwo);
        }
        category = cat;
        // One split height serves both columns and follows the lower value: 4 and 2 give 2 × 0.75
        // + 0.3 = 1.8.
        colorHeight = MathF.Min(val, value2) * 0.75f + 0.3f;
        isSelected = selected;
        Recolour();
        var (one, two) = ApartLabels(height * 0.5f, height2 * 0.5f);
        SetLabel(cubeOne, text, one);
        SetLabel(cubeTwo, text2, two);
    }

    public override void Recolour() =>
        (maleColor, maleIconColor, femaleColor, femaleIconColor, defaultColor, defaultIconColor) = WidgetAppearance.PairColours(category);

    /// <summary>
    /// The two columns stand closer than their labels are wide: the higher label is raised until
    /// the plates of the two stand one over the other.
    /// </summary>
    public static (float One, float Two) ApartLabels(float one, float two)
    {
        var apart = LabelSeparation;
        if (MathF.Abs(one - two) >= apart) return (one, two);
        // Only the higher label moves, and on a tie the first. With a separation of 1, heights 2
        // and 1.5 would become 2.5 and 1.5.
        return one >= two ? (two + apart, two) : (one, one + apart);
    }

    /// <summary>Least height between the two labels: a plate's height and a little room.</summary>
    public static readonly float LabelSeparation =
        Kalvoren.App.MainScene.Templates.MapLook.LabelGlyphHeight * (1f + 2f * LabelPlate.Padding) + 0.08f;

    private static void SetLabel(Cube? cube, string text, float height)
    {
        if (cube.IsNone()) return;
        if (cube!.textComp.Exists()) cube.textComp!.Text = text;
        if (cube.textBase.Exists()) SetLocalHeight(cube.textBase!.Transform, height);
    }

    // Whole segments up to the value and a last one cut to the remainder, in the column's space.
    private BoxCollider? BuildColumn(Cube cube, float val, List<MeshRenderer> renderers, List<SceneNode> segments)
    {
        // A merged renderer stands directly under the widget, outside its segment, so destroying
        // the segments would not remove it. Both loops need the lists before they are cleared.
        foreach (var r in renderers)
            if (r.Exists() && r.Node.Parent == Node) DestroyImmediate(r.Node);
        foreach (var s in segments) DestroyImmediate(s);
        renderers.Clear();
        segments.Clear();
        // The old column is already gone here, so without a template or a positive step the column
        // stays empty and has no collider. The negated test also catches NaN.
        if (extenTemplate == null || !(extendOffset > 0f)) return null;
        // A missing value (negative) stands as an empty column rather than one turned upside down.
        var drawn = float.IsFinite(val) ? MathF.Max(0f, val) : 0f;
        // The loop makes n whole segments and one more for the remainder: 1.3 at a step of 0.5
        // gives n = 2 and three segments. The cap limits the total to MaxSegments.
        var n = Math.Min((int)(drawn / extendOffset), MeshWidget.MaxSegments - 1);
        for (var i = 0; i <= n; i++)
        {
            var segment = extenTemplate.Instantiate(cube.Transform, keepWorldPlacement: false);
            segments.Add(segment);
            segment.Transform.LocalPosition += new Vector3(0f, i * extendOffset, 0f);
            segment.Transform.LocalRotation = Rotation.Euler(0f, Random.Shared.NextSingle() * 0.2f, 0f);
            renderers.AddRange(segment.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
        if (renderers.Count > 0)
        {
            var last = renderers[^1].Transform;
            // The top piece keeps the part of a step left over: 1.3 % 0.5 = 0.3, so its scale is
            // multiplied by 0.6, and a value on an exact step flattens it to 0. Only the last
            // renderer found is cut, which covers the whole top segment when the template holds
            // one renderer. This must come before CombineStack merges the stack.
            last.LocalScale = last.LocalScale with { Y = last.LocalScale.Y * (drawn % extendOffset) / extendOffset };
        }
        return CombineStack(renderers);
    }

    public override void Tint(Color color)
    {
        var a = color.A;
        // Recolour replaces these colours, alpha included, so the alpha is written again on each
        // call.
        maleColor.A = femaleColor.A = defaultColor.A = a;
        maleIconColor.A = femaleIconColor.A = defaultIconColor.A = a;
        var material = WidgetAppearance.BodyMaterial(category, a);
        ShowBaseIcon(a);
        TintColumn(_meshRenderersCubeOne, isSelected ? maleColor : defaultColor, material);
        TintColumn(_meshRenderersCubeTwo, isSelected ? femaleColor : WidgetAppearance.SecondTone(defaultColor), material);

        var icons = maleIcon.OrNone()?.Node.Parent ?? femaleIcon.OrNone()?.Node.Parent;
        icons?.SetActive(isSelected);
        SetMaterial(frontMeshRenderer, WidgetAppearance.FrontMaterial(category, isSelected));
        SetRendererColor(maleIcon, isSelected ? maleIconColor : defaultIconColor);
        SetRendererColor(femaleIcon, isSelected ? femaleIconColor : defaultIconColor);
    }

    private void TintColumn(List<MeshRenderer> renderers, Color color, Material? material)
    {
        var block = PropertyBlock;
        foreach (var r in renderers)
        {
            if (r.IsNone()) continue;
            // Tint runs every tick, so the split height is written only when the renderer's own
            // differs. Both columns share the block, so it is loaded from the renderer first;
            // otherwise overrides left from another renderer could be written to this one.
            if (!r.PropertyOverrides.TryGetFloat(SwitchHeightProperty, out var h) || h != colorHeight)
            {
                r.GetPropertyBlock(block);
                block.SetFloat(SwitchHeightProperty, colorHeight);
                r.SetPropertyBlock(block);
            }
            SetRendererColor(r, color);
            SetMaterial(r, material);
        }
    }

    /// <summary>The male column's colour (whatever its overrides hold when it has no segments).</summary>
    public override Color GetColor() =>
        _meshRenderersCubeOne.Count > 0 ? RendererColor(_meshRenderersCubeOne[0]) : PropertyBlock.GetColor(Material.ColorProperty);

    public override void FadeIn()
    {
        Node.SetActive(true);
        isActive = true;
    }

    /// <summary>Only hides the node: the widget still counts as shown.</summary>
    public override void FadeOut() => Node.SetActive(false);

    public override void ShowNumbers(bool show)
    {
        cubeOne.OrNone()?.textComp.OrNone()?.Node.SetActive(show);
        cubeTwo.OrNone()?.textComp.OrNone()?.Node.SetActive(show);
    }

    protected override void Update()
    {
        cubeOne.OrNone()?.textBase.OrNone()?.SetActive(isSelected);
        cubeTwo.OrNone()?.textBase.OrNone()?.SetActive(isSelected);
        // The colour read back only carries the new alpha: Tint picks the hues from the fields.
        Tint(GetColor().WithAlpha(DistanceAlpha()));
        SetHittable(colliderOne, isSelected);
        SetHittable(colliderTwo, isSelected);
    }
}
