using Kalvoren.Desktop.Assets;
using Kalvoren.Desktop.Renderer.Text;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// GPU textures of the engine's textures, by asset path, uploaded on first use with mipmaps.
/// A texture that cannot be read shows as magenta (reported once, by path). Shapes drawn through
/// the immediate batch (sprites, lines, texts, panel images and labels) ask for <see cref="GetPacked"/>
/// and <see cref="GetFace"/> instead: the fonts' glyphs and the small pictures come out of one
/// <see cref="TextureAtlas"/>, built on the first such call.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureRegion> packedByPath = new(StringComparer.Ordinal);
    private readonly FontLibrary fonts;
    private Texture2D placeholder;
    private TextureAtlas? atlas;
    private bool atlasBuilt;

    public TextureCache(FontLibrary fonts)
    {
        this.fonts = fonts;
        var image = Raylib.GenImageChecked(8, 8, 4, 4, Raylib_cs.Color.Magenta, new Raylib_cs.Color(160, 0, 160, 255));
        placeholder = Raylib.LoadTextureFromImage(image);
        // The driver's first mipmap chain builds its own programs (some 60 ms with Mesa's software
        // renderer): made here, before the first frame, and not by the first picture a view loads.
        var warm = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref warm);
        Raylib.UnloadTexture(warm);
        Raylib.UnloadImage(image);
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's 1×1 white texture: what untextured surfaces sample.</summary>
    public Texture2D White { get; }

    public Texture2D Placeholder => placeholder;

    /// <summary>The atlas, once a packed texture was asked for (null when the GPU refused it).</summary>
    public TextureAtlas? Atlas => atlas;

    /// <summary>What untextured immediate shapes sample: the atlas's white block, so that they join the pictures' draws.</summary>
    public TextureRegion WhiteRegion => EnsureAtlas() is { } a ? a.White : TextureRegion.Whole(White);

    /// <summary>A texture for the immediate batch: its region in the atlas when it is packed there, else all of its own texture.</summary>
    public TextureRegion GetPacked(Engine.Texture? texture)
    {
        if (texture == null || texture.Path.Length == 0) return WhiteRegion;
        if (packedByPath.TryGetValue(texture.Path, out var region)) return region;
        region = EnsureAtlas() is { } a && ImageFiles.Find(texture.Path) is { } full && a.TryGet(Path.GetFullPath(full), out var packed)
            ? packed
            : TextureRegion.Whole(Get(texture));
        packedByPath[texture.Path] = region;
        return region;
    }

    /// <summary>Where a face's glyphs are drawn from: its part of the atlas, else its own texture.</summary>
    public TextureRegion GetFace(FontFace face) =>
        EnsureAtlas() is { } a && a.TryGet(face, out var region) ? region : TextureRegion.Whole(face.Font.Texture);

    public Texture2D Get(Engine.Texture? texture)
    {
        if (texture == null || texture.Path.Length == 0) return White;
        if (byPath.TryGetValue(texture.Path, out var gpu)) return gpu;
        gpu = Load(texture.Path);
        byPath[texture.Path] = gpu;
        return gpu;
    }

    private TextureAtlas? EnsureAtlas()
    {
        if (atlasBuilt) return atlas;
        atlasBuilt = true;
        atlas = TextureAtlas.Build([fonts.Regular, fonts.Bold]);
        return atlas;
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
        packedByPath.Clear();
        atlas?.Dispose();
        atlas = null;
        Raylib.UnloadTexture(placeholder);
    }
}
