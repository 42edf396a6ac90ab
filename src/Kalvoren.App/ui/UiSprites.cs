using System.Runtime.CompilerServices;
using Kalvoren.Engine;

/// <summary>
/// Sprites of the pictures the data model holds as textures (portraits, flags): one sprite per
/// texture, and none for a texture whose file is missing, so that its image stays empty; and
/// showing a sprite on an image while the screens run.
/// </summary>
public static class UiSprites
{
    private static readonly ConditionalWeakTable<Texture, Sprite?[]> sprites = new();

    public static Sprite? From(Texture? texture)
    {
        if (texture == null) return null;
        var cached = sprites.GetValue(texture, static t => new[] { Resources.FindFile(t.Path) == null ? null : new Sprite(t) });
        return cached[0];
    }

    /// <summary>Shows <paramref name="sprite"/> on the image; a missing sprite leaves the image empty, not a white block.</summary>
    public static void Show(Image? image, Sprite? sprite)
    {
        if (image.IsNone()) return;
        image!.Sprite = sprite;
        image.Enabled = sprite != null;
    }
}
