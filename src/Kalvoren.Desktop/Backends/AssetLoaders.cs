using Kalvoren.Desktop.Assets;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// Teaches the engine the asset kinds that need native decoders: image sizes and alpha for
/// textures and sprites (so hit tests can look through clear pixels), and textures and sprites
/// by name through <see cref="Resources"/>. Works without a window.
/// </summary>
internal static class AssetLoaders
{
    public static void Register()
    {
        Engine.Texture.Loader = LoadTextureData;
        Resources.RegisterLoader(name => AssetPathOf(name) is { } path ? Engine.Texture.Get(path) : null);
        Resources.RegisterLoader(name => AssetPathOf(name) is { } path ? Sprite.FromPath(path) : null);
    }

    /// <summary>Pixel size the magenta stand-in of an unreadable image shows at.</summary>
    public const int PlaceholderSize = 64;

    private static TextureData? LoadTextureData(string path)
    {
        // An unreadable image keeps a size, so that its stand-in shows (no pixels: hit tests see it opaque).
        if (!ImageFiles.TryLoad(path, out var image)) return new TextureData(PlaceholderSize, PlaceholderSize);
        try
        {
            return new TextureData(image.Width, image.Height, ImageFiles.AlphaOf(image), ImageFiles.BodyColorOf(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The asset-relative path (with extension) of an image asset name, or null.</summary>
    private static string? AssetPathOf(string name) =>
        ImageFiles.Find(name) is { } full
            ? Path.GetRelativePath(Application.AssetsPath, full).Replace('\\', '/')
            : null;
}
