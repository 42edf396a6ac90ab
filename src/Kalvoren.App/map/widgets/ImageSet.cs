using System.Numerics;
using Kalvoren.Engine;

/// <summary>One icon board of a cube widget: a front icon and two back tiles that stretch with the column.</summary>
[Serializable]
public class ImageSet
{
    public const string TilingProperty = "_Tiling";
    public const string HeightProperty = "_Height";

    public Image? frontImage;
    public Image? back1Image;
    public Image? back2Image;
    /// <summary>The set's own copy of the back material, made on first set-up; it carries the tiling of both backs.</summary>
    public Material? backImageMaterial;

    /// <summary>The back images' material before the set made its own copy.</summary>
    public Material? backTemplateMaterial;

    public Image? FrontImage => frontImage;

    public void Setup(Category cat, float val)
    {
        backImageMaterial ??= backTemplateMaterial != null ? new Material(backTemplateMaterial) : new Material(ShaderNames.Unlit);
        var assets = WidgetAppearance.Assets;
        if (frontImage.Exists()) frontImage!.Sprite = assets?.GetFrontSprite(cat);
        SetupBack(back1Image, assets?.GetBackSprite(cat), val);
        SetupBack(back2Image, assets?.GetBackSprite(cat), val);
    }

    private void SetupBack(Image? back, Sprite? sprite, float val)
    {
        if (back.IsNone()) return;
        back!.Sprite = sprite;
        back.RectTransform.SizeDelta = new Vector2(back.RectTransform.SizeDelta.X, val * 200f);
        backImageMaterial!.SetFloat(TilingProperty, val * 2f);
        backImageMaterial.SetFloat(HeightProperty, val);
    }

    public void Activate(bool active)
    {
        if (frontImage.Exists()) frontImage!.Enabled = active;
        if (back1Image.Exists()) back1Image!.Enabled = active;
        if (back2Image.Exists()) back2Image!.Enabled = active;
    }
}
