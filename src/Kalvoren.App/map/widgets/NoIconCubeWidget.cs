/*
 * Draws a statistic as one or two plain cubes whose heights change over time. Setup stores the
 * values and sets the target heights, and FadeIn and FadeOut only switch the requested height
 * between that target and zero. Update then does the visible work each frame, growing the cubes
 * and placing them, and switches the node off once a fade-out has reached zero.
 */
using System.Numerics;
using Kalvoren.Engine;

/// <summary>
/// A plain cube column (two for the gender-split categories) that grows to its height over
/// <see cref="fadeTime"/> and shrinks away when faded out; the hologram map's widget.
/// </summary>
public class NoIconCubeWidget : Widget
{
    public Cube? cube;
    public Cube? cube2;
    public float value2;
    public MeshRenderer? _meshRenderer;
    public float fadeTime = 1f;
    public TextMesh? textComp;
    public SceneNode? textBase;
    private MaterialPropertyBlock? _internalPropertyBlock;
    /// <summary>
    /// The requested state, while isActive is the actual one: during a fade-out this is already
    /// false but isActive stays true until the shrinking ends.
    /// </summary>
    protected bool shouldBeActive;
    protected bool isDoubleCube;

    protected MaterialPropertyBlock PropertyBlock => _internalPropertyBlock ??= new MaterialPropertyBlock();

    public bool ShouldBeActive => shouldBeActive;
    public bool IsDoubleCube => isDoubleCube;

    public override void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2)
    {
        if (cat != category || val != value || value2 != this.value2)
        {
            category = cat;
            value = val;
            // A val of 0.5 gives a height of 1.5; targetHeight keeps it so that FadeIn can restore
            // it after FadeOut has zeroed height.
            if (cube.Exists()) cube!.height = cube.targetHeight = val * 3f;
            if (DataContainer.IsGenderSpecific(cat))
            {
                this.value2 = value2;
                if (cube2.Exists())
                {
                    cube2!.height = cube2.targetHeight = value2 * 3f;
                    cube2.Node.SetActive(true);
                }
                isDoubleCube = true;
            }
            else
            {
                cube2.OrNone()?.Node.SetActive(false);
                isDoubleCube = false;
            }
        }
        isSelected = selected;
    }

    public override void FadeIn()
    {
        Node.SetActive(true);
        isActive = shouldBeActive = true;
        if (cube.Exists()) cube!.height = cube.targetHeight;
        if (cube2.Exists()) cube2!.height = cube2.targetHeight;
    }

    public override void FadeOut()
    {
        if (cube.Exists()) cube!.height = 0f;
        if (cube2.Exists()) cube2!.height = 0f;
        // isActive is left true here, since Update returns early without it and the cubes would
        // never shrink.
        shouldBeActive = false;
    }

    public override void Tint(Color color) { }

    public override void ShowNumbers(bool show) { }

    public override Color GetColor() => RendererColor(_meshRenderer);

    protected override void Update()
    {
        Tint(GetColor().WithAlpha(DistanceAlpha()));
        if (!isActive || cube.IsNone()) return;
        var dt = Time.DeltaTime;
        if (isDoubleCube && cube2.Exists())
        {
            // Either cube growing moves both, and the pair disappears only when both heights are
            // zero.
            if (cube!.IsGrowing || cube2!.IsGrowing)
            {
                cube.Grow(dt, fadeTime);
                cube2!.Grow(dt, fadeTime);
                // With a mesh one unit wide the cubes span -0.475 to -0.025 and 0.025 to 0.475,
                // leaving a gap of 0.05.
                Place(cube, -0.25f, 0.45f);
                Place(cube2, 0.25f, 0.45f);
            }
            else if (cube.height == 0f && cube2.height == 0f && !shouldBeActive)
            {
                Disappear();
            }
        }
        else if (cube!.IsGrowing)
        {
            cube.Grow(dt, fadeTime);
            Place(cube, 0f, 1f);
        }
        else if (cube.height == 0f && !shouldBeActive)
        {
            Disappear();
        }
    }

    private static void Place(Cube c, float x, float thickness)
    {
        if (c.cube.IsNone()) return;
        var t = c.cube!.Transform;
        // Raising the centre by half the height keeps the foot of an origin-centred mesh at zero:
        // height 1.5 puts it at 0.75.
        t.LocalPosition = new Vector3(x, c.currentHeight * 0.5f, 0f);
        t.LocalScale = new Vector3(thickness, c.currentHeight, thickness);
    }

    private void Disappear()
    {
        isActive = false;
        Node.SetActive(false);
    }
}
