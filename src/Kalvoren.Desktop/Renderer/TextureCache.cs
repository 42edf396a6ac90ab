using Kalvoren.Desktop.Assets;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// GPU textures of the engine's textures, by asset path, uploaded on first use with mipmaps.
/// A texture that cannot be read shows as magenta (reported once, by path).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> byPath = new(StringComparer.Ordinal);
    private Texture2D placeholder;

    public TextureCache()
    {
        var image = Raylib.GenImageChecked(8, 8, 4, 4, Raylib_cs.Color.Magenta, new Raylib_cs.Color(160, 0, 160, 255));
        placeholder = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's 1×1 white texture: what untextured surfaces sample.</summary>
    public Texture2D White { get; }

    public Texture2D Placeholder => placeholder;

    public Texture2D Get(Engine.Texture? texture)
    {
        if (texture == null || texture.Path.Length == 0) return White;
        if (byPath.TryGetValue(texture.Path, out var gpu)) return gpu;
        gpu = Load(texture.Path);
        byPath[texture.Path] = gpu;
        return gpu;
    }

    private Texture2D Load(string path)
    {
        if (!ImageFiles.TryLoad(path, out var image)) return placeholder;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            AssetProblems.Report(path, $"Texture not loaded: {path}: the GPU refused it; magenta stands in");
            return placeholder;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in byPath.Values)
            if (t.Id != placeholder.Id && t.Id != White.Id) Raylib.UnloadTexture(t);
        byPath.Clear();
        Raylib.UnloadTexture(placeholder);
    }
}
