using Kalvoren.Engine;

/// <summary>One column of a cube widget: the box that is scaled to the column's height, and its value label.</summary>
public class Cube : Component
{
    public SceneNode? cube;
    public MeshRenderer? _meshRenderer;
    public TextMesh? textComp;
    public SceneNode? textBase;
    /// <summary>The value last set.</summary>
    public float value;
    /// <summary>The height the column is heading for; 0 while it fades out.</summary>
    public float height;
    /// <summary>The height drawn now.</summary>
    public float currentHeight;
    /// <summary>The height of the value, which a fade-in restores.</summary>
    public float targetHeight;

    /// <summary>The box's vertical scale (the drawn height); 0 without a box.</summary>
    public float BoxHeight => cube.Exists() ? cube!.Transform.LocalScale.Y : 0f;

    /// <summary>Whether the box still differs from the height it is heading for.</summary>
    public bool IsGrowing => !Mathf.Approximately(BoxHeight, height);

    /// <summary>
    /// One tick of growth: from 0 to the full height in <paramref name="fadeTime"/> seconds at
    /// constant speed; a lower height is taken at once.
    /// </summary>
    public void Grow(float deltaTime, float fadeTime)
    {
        var speed = fadeTime > 0f ? height / fadeTime : float.PositiveInfinity;
        currentHeight += deltaTime * speed;
        if (float.IsNaN(currentHeight)) currentHeight = height;
        currentHeight = Math.Clamp(currentHeight, 0f, MathF.Max(0f, height));
    }
}
