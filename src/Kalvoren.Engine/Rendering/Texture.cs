using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>What a texture loader knows of an image: its size and, optionally, its alpha channel.</summary>
public sealed class TextureData
{
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="alpha">One byte per pixel, rows from the top of the image, or null when
    /// the pixels are not kept on the CPU side.</param>
    /// <param name="bodyColor">The mean colour and alpha of the pixels at least half opaque: how the
    /// picture looks behind what is laid over it (a panel behind its text); null when unknown.</param>
    public TextureData(int width, int height, byte[]? alpha = null, Color? bodyColor = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes cannot be negative.");
        if (alpha != null && alpha.Length != width * height)
            throw new ArgumentException($"An alpha map of {alpha.Length} bytes does not fit {width} x {height} pixels.", nameof(alpha));
        Width = width;
        Height = height;
        Alpha = alpha;
        BodyColor = bodyColor;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[]? Alpha { get; }
    public Color? BodyColor { get; }
}

/// <summary>
/// A reference to an image by its asset path (relative to the assets folder, e.g.
/// "flags/de.png"). The engine never decodes images: the host (or a test) registers
/// <see cref="Loader"/>, which is asked once per texture, on first need, for its size and
/// CPU-side alpha.
/// </summary>
public sealed class Texture
{
    private static readonly Dictionary<string, Texture> byPath = new(StringComparer.Ordinal);
    private TextureData? data;
    private bool loaded;

    static Texture() => StaticState.Register(() =>
    {
        byPath.Clear();
        Loader = null;
    });

    /// <summary>Reads an image's size and alpha by asset path; null when it cannot be read.</summary>
    public static Func<string, TextureData?>? Loader { get; set; }

    /// <summary>The one texture object for a path (created on first use).</summary>
    public static Texture Get(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!byPath.TryGetValue(path, out var texture))
        {
            texture = new Texture(path);
            byPath[path] = texture;
        }
        return texture;
    }

    /// <summary>A texture whose data is asked of <see cref="Loader"/> when first needed.</summary>
    public Texture(string path)
    {
        Path = path ?? "";
        Name = System.IO.Path.GetFileNameWithoutExtension(Path);
    }

    /// <summary>A texture with known data (generated images, tests).</summary>
    public Texture(string path, TextureData data) : this(path)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        loaded = true;
    }

    public string Path { get; }
    public string Name { get; set; }

    /// <summary>Pixel width; 0 while unknown.</summary>
    public int Width => Data?.Width ?? 0;
    public int Height => Data?.Height ?? 0;

    /// <summary>Whether the alpha of each pixel is known, so that hit tests can look through clear pixels.</summary>
    public bool HasPixels => Data?.Alpha != null;

    /// <summary>The mean colour of the picture's (at least half) opaque pixels, when the loader knows it.</summary>
    public Color? BodyColor => Data?.BodyColor;

    private TextureData? Data
    {
        get
        {
            if (!loaded && Loader is { } loader)
            {
                // Asked once; a loader that fails is not asked again for this texture.
                loaded = true;
                try { data = loader(Path); }
                catch (Exception ex) { Log.Error($"Reading the texture \"{Path}\" failed: {ex.Message}"); }
            }
            return data;
        }
    }

    /// <summary>
    /// Alpha in [0, 1] of the pixel at texture coordinates (u, v), origin bottom left, nearest
    /// pixel, clamped to the edge; 1 when the pixels are not known.
    /// </summary>
    public float GetAlpha(float u, float v)
    {
        var d = Data;
        if (d?.Alpha == null || d.Width == 0 || d.Height == 0) return 1f;
        var x = Math.Clamp((int)MathF.Floor(u * d.Width), 0, d.Width - 1);
        var yUp = Math.Clamp((int)MathF.Floor(v * d.Height), 0, d.Height - 1);
        return d.Alpha[(d.Height - 1 - yUp) * d.Width + x] / 255f;
    }

    public override string ToString() => $"Texture '{Path}'";
}

/// <summary>
/// A picture cut from a texture: pixel rectangle, pivot (fractions of the rectangle, origin bottom
/// left), pixels per world unit and a border for nine-slicing (left, bottom, right, top pixels).
/// </summary>
public sealed class Sprite
{
    /// <param name="texture">The texture the picture is cut from.</param>
    /// <param name="rect">The part of the texture in pixels, origin bottom left; the whole texture when null.</param>
    /// <param name="pivot">Fractions of the rectangle; the centre when null.</param>
    /// <param name="pixelsPerUnit">Pixels per world unit.</param>
    /// <param name="border">The nine-slicing border in pixels: left, bottom, right, top.</param>
    /// <param name="name">The sprite's name; the texture's when null.</param>
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        explicitRect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Border = border;
        Name = name ?? texture.Name;
    }

    private readonly Rect? explicitRect;

    /// <summary>The whole texture at an asset path as a sprite, pivot in the centre.</summary>
    public static Sprite FromPath(string path, float pixelsPerUnit = 100f) => new(Texture.Get(path), pixelsPerUnit: pixelsPerUnit);

    public string Name { get; set; }
    public Texture Texture { get; }
    public string TexturePath => Texture.Path;

    /// <summary>The pixel rectangle (for a whole-texture sprite, the texture's size once known).</summary>
    public Rect Rect => explicitRect ?? new Rect(0, 0, Texture.Width, Texture.Height);

    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size in pixels.</summary>
    public Vector2 PixelSize => new(Rect.Width, Rect.Height);

    /// <summary>Size in world units (pixels / pixels per unit).</summary>
    public Vector2 WorldSize => PixelSize / PixelsPerUnit;

    public bool HasPixels => Texture.HasPixels;

    /// <summary>Texture coordinates (origin bottom left) of a point given as fractions of the sprite's rectangle.</summary>
    public Vector2 TextureUv(float u, float v)
    {
        var r = Rect;
        float w = Texture.Width, h = Texture.Height;
        if (w <= 0 || h <= 0) return new Vector2(u, v);
        return new Vector2((r.X + u * r.Width) / w, (r.Y + v * r.Height) / h);
    }

    /// <summary>Alpha at (u, v), fractions of the sprite's rectangle from its bottom left; 1 when the pixels are not known.</summary>
    public float GetAlpha(float u, float v)
    {
        var uv = TextureUv(u, v);
        return Texture.GetAlpha(uv.X, uv.Y);
    }

    public override string ToString() => $"Sprite '{Name}' ({TexturePath})";
}
