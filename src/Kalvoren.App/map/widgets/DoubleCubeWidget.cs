/*
 * Draws two values as a pair of boxes that grow upward. Setup stores each value and its full
 * height on its Cube, FadeIn and FadeOut change only the height each Cube heads for, and Update
 * does the moving through GrowAndPlace. After FadeOut, isActive stays on until Update has drawn
 * both columns down and switched the node off. Update also sets the alpha of the colours from the
 * distance, so colours replaced by Recolour get theirs on the next tick.
 */
using System.Numerics;
using Kalvoren.Engine;

/// <summary>A male and a female cube column that grow to their heights over <see cref="fadeTime"/>, with gender icons.</summary>
public class DoubleCubeWidget : Widget
{
    /// <summary>The columns stand at 1.5 times the drawn value; the average marks follow.</summary>
    public const float HeightFactor = 1.5f;

    /// <summary>
    /// Seconds for a full growth from 0; at 0 or less, Cube.Grow reaches the height in one tick.
    /// </summary>
    public float fadeTime = 1f;
    public Cube? cubeOne;
    public Cube? cubeTwo;
    public MeshRenderer? maleIcon;
    public MeshRenderer? femaleIcon;
    public MeshRenderer? frontMeshRenderer;
    private MaterialPropertyBlock? _internalPropertyBlock;
    /// <summary>
    /// What the last fade asked for: false as soon as FadeOut is called, while isActive waits for
    /// Update.
    /// </summary>
    protected bool shouldBeActive;
    public Color maleColor = new(0.28627452f, 0.827451f, 1f, 1f);
    public Color femaleColor = new(1f, 0.28627452f, 0.9490196f, 1f);
    public Color defaultColor = new(0f, 0.5304654f, 0.811f, 1f);
    public Color maleIconColor = new(0.3372549f, 0.8980392f, 1f, 1f);
    public Color femaleIconColor = new(0.95686275f, 0.4745098f, 1f, 1f);
    public Color defaultIconColor = new(0.2443412f, 0.6124236f, 0.811f, 1f);

    protected MaterialPropertyBlock PropertyBlock => _internalPropertyBlock ??= new MaterialPropertyBlock();

    public bool ShouldBeActive => shouldBeActive;

    public override void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2)
    {
        var categoryChanged = cat != category;
        // A repeated Setup with the same value and category leaves the heights alone, so it does
        // not undo a running fade-out. A value of 2 gives a height of 2 × 1.5 = 3; currentHeight
        // is kept, so the box grows on from where it stands.
        if (cubeOne.Exists() && (categoryChanged || cubeOne!.value != val))
        {
            cubeOne!.value = val;
            cubeOne.height = cubeOne.targetHeight = val * HeightFactor;
        }
        if (cubeTwo.Exists() && (categoryChanged || cubeTwo!.value != value2))
        {
            cubeTwo!.value = value2;
            cubeTwo.height = cubeTwo.targetHeight = value2 * HeightFactor;
        }
        category = cat;
        isSelected = selected;
        Recolour();
        SetLabel(cubeOne, text, height + 0.75f);
        SetLabel(cubeTwo, text2, height2 + 0.75f);
    }

    public override void Recolour() =>
        (maleColor, maleIconColor, femaleColor, femaleIconColor, defaultColor, defaultIconColor) = WidgetAppearance.PairColours(category);

    private static void SetLabel(Cube? cube, string text, float height)
    {
        if (cube.IsNone()) return;
        if (cube!.textComp.Exists()) cube.textComp!.Text = text;
        if (cube.textBase.Exists()) SetLocalHeight(cube.textBase!.Transform, height);
    }

    public override void FadeIn()
    {
        Node.SetActive(true);
        isActive = shouldBeActive = true;
        if (cubeOne.Exists()) cubeOne!.height = cubeOne.targetHeight;
        if (cubeTwo.Exists()) cubeTwo!.height = cubeTwo.targetHeight;
    }

    /// <summary>
    /// A height of 0 caps the clamp in Cube.Grow at 0, so the box drops in one tick rather than
    /// over fadeTime. The node must stay on here, because Update does the dropping and then the
    /// hiding.
    /// </summary>
    public override void FadeOut()
    {
        if (cubeOne.Exists()) cubeOne!.height = 0f;
        if (cubeTwo.Exists()) cubeTwo!.height = 0f;
        shouldBeActive = false;
    }

    public override Color GetColor() => RendererColor(cubeOne.OrNone()?._meshRenderer);

    public override void ShowNumbers(bool show)
    {
        cubeOne.OrNone()?.textComp.OrNone()?.Node.SetActive(show);
        cubeTwo.OrNone()?.textComp.OrNone()?.Node.SetActive(show);
    }

    /// <summary>
    /// Takes only the alpha from the given colour; the hues come from the fields that Recolour
    /// fills.
    /// </summary>
    public override void Tint(Color color)
    {
        var a = color.A;
        maleColor.A = femaleColor.A = defaultColor.A = a;
        maleIconColor.A = femaleIconColor.A = defaultIconColor.A = a;
        var boxMaterial = WidgetAppearance.CubeMaterial(a);
        ShowBaseIcon(a);
        var one = cubeOne.OrNone()?._meshRenderer;
        var two = cubeTwo.OrNone()?._meshRenderer;
        SetMaterial(one, boxMaterial);
        SetMaterial(two, boxMaterial);
        // One parent node is switched for both icons, so they must share it to hide together; the
        // female icon's parent is the fallback.
        var icons = maleIcon.OrNone()?.Node.Parent ?? femaleIcon.OrNone()?.Node.Parent;
        icons?.SetActive(isSelected);
        if (isSelected)
        {
            SetRendererColor(one, maleColor);
            SetRendererColor(two, femaleColor);
            SetMaterial(frontMeshRenderer, WidgetAppearance.FrontMaterial(category, true));
            SetRendererColor(frontMeshRenderer, Color.White);
            SetRendererColor(maleIcon, maleIconColor);
            SetRendererColor(femaleIcon, femaleIconColor);
        }
        else
        {
            SetRendererColor(one, defaultColor);
            SetRendererColor(two, WidgetAppearance.SecondTone(defaultColor));
            SetMaterial(frontMeshRenderer, WidgetAppearance.FrontMaterial(category, false));
            SetRendererColor(frontMeshRenderer, defaultColor);
            SetRendererColor(maleIcon, defaultIconColor);
            SetRendererColor(femaleIcon, defaultIconColor);
        }
    }

    public override void SetAverage(float height) => base.SetAverage(height * HeightFactor);

    public override void SetAverage(float height, float height2) => base.SetAverage(height * HeightFactor, height2 * HeightFactor);

    protected override void Update()
    {
        cubeOne.OrNone()?.textBase.OrNone()?.SetActive(isSelected);
        cubeTwo.OrNone()?.textBase.OrNone()?.SetActive(isSelected);
        Tint(GetColor().WithAlpha(DistanceAlpha()));
        SetHittable(cubeOne.OrNone()?.cube.OrNone()?.GetComponent<BoxCollider>(), isSelected);
        SetHittable(cubeTwo.OrNone()?.cube.OrNone()?.GetComponent<BoxCollider>(), isSelected);
        if (!isActive) return;
        var dt = Time.DeltaTime;
        GrowAndPlace(cubeOne, dt);
        GrowAndPlace(cubeTwo, dt);
        var oneGone = cubeOne.IsNone() || cubeOne!.height == 0f;
        var twoGone = cubeTwo.IsNone() || cubeTwo!.height == 0f;
        // Both heights must be 0 and a fade-out asked for: columns whose values are 0 keep their
        // node while shown.
        if (oneGone && twoGone && !shouldBeActive)
        {
            isActive = false;
            Node.SetActive(false);
        }
    }

    private void GrowAndPlace(Cube? c, float dt)
    {
        if (c.IsNone() || c!.cube.IsNone() || !c.IsGrowing) return;
        c.Grow(dt, fadeTime);
        var t = c.cube!.Transform;
        // Half the height as the centre keeps the box's foot at 0. With height 3, fadeTime 1 and a
        // tick of 0.1 s, a box starting at 0 gets a height of 0.3 and a Y of 0.15.
        t.LocalPosition = t.LocalPosition with { Y = c.currentHeight * 0.5f };
        t.LocalScale = new Vector3(0.75f, c.currentHeight, 0.75f);
    }
}
