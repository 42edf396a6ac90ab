using Kalvoren.Desktop.Assets;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kalvoren.Desktop.Renderer;

/// <summary>Where a picture lies in the GPU texture it is drawn from, in OpenGL coordinates (top row first).</summary>
internal readonly record struct TextureRegion(Texture2D Texture, float U0, float V0, float U1, float V1)
{
    public static TextureRegion Whole(Texture2D texture) => new(texture, 0f, 0f, 1f, 1f);

    public uint Id => Texture.Id;

    /// <summary>A coordinate of the picture (0 … 1 across it) as one of the texture.</summary>
    public float U(float u) => U0 + u * (U1 - U0);

    public float V(float v) => V0 + v * (V1 - V0);

    // By the texture's id: the generated comparison boxes the texture (it has no equality of its own),
    // and canvases compare every graphic's region every frame.
    public bool Equals(TextureRegion other) =>
        Texture.Id == other.Texture.Id && U0 == other.U0 && V0 == other.V0 && U1 == other.U1 && V1 == other.V1;

    public override int GetHashCode() => HashCode.Combine(Texture.Id, U0, V0, U1, V1);
}

/// <summary>
/// One texture for everything the immediate batch draws: the fonts' glyph atlases and the small
/// pictures of the assets' "flags" and "sprites" folders, with a plain white block for untextured
/// shapes. Sprites, flag names, poles, panel images and labels drawn one after another then share
/// a texture, and rlgl draws them in one call. A font's atlas is copied whole, at a place aligned
/// to 16 pixels; each picture sits in a cell aligned to 16 pixels with a 16-pixel border repeating
/// its edge pixels. The texture keeps its first <see cref="MipLevels"/> mipmap levels only, so down
/// to a sixteenth of its size a glyph or picture samples as it does from its own texture and never
/// its neighbours, at the same level of detail (texels per pixel are unchanged). Pictures that
/// cannot be read, or are larger than <see cref="MaxPictureSize"/>, and whatever does not fit stay
/// out (drawn from their own texture).
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public static readonly string[] Folders = ["flags", "sprites"];
    public const int MaxPictureSize = 256;
    public const int Border = 16;
    public const int Width = 2048;
    public const int MaxHeight = 4096;
    public const int MipLevels = 5;
    private const int WhiteSize = 32;
    // Transparent white: what a font atlas holds between its glyphs.
    private const uint ClearWhite = 0x00FFFFFF;

    private readonly Dictionary<string, TextureRegion> byFile;
    private readonly Dictionary<FontFace, TextureRegion> byFace;

    private TextureAtlas(Texture2D texture, Dictionary<string, TextureRegion> byFile, Dictionary<FontFace, TextureRegion> byFace, TextureRegion white)
    {
        Texture = texture;
        this.byFile = byFile;
        this.byFace = byFace;
        White = white;
    }

    public Texture2D Texture { get; }

    /// <summary>The white block: a single coordinate in its middle (every mipmap level there is white).</summary>
    public TextureRegion White { get; }

    public int PictureCount => byFile.Count;

    /// <summary>The region of a picture by its full file path.</summary>
    public bool TryGet(string fullPath, out TextureRegion region) => byFile.TryGetValue(fullPath, out region);

    /// <summary>The region of a font's glyph atlas.</summary>
    public bool TryGet(FontFace face, out TextureRegion region) => byFace.TryGetValue(face, out region);

    private sealed record Piece(Image Image, int Border, string? FullPath, FontFace? Face)
    {
        public int X, Y;
        public bool Placed;
        // Its pixels are freed once copied (the size stays known), so that they are not held while the texture uploads.
        public bool Released;

        public void Release()
        {
            if (Released) return;
            Raylib.UnloadImage(Image);
            Released = true;
        }
    }

    /// <summary>Reads and packs the faces' atlases and the pictures of <see cref="Folders"/>; null when the GPU refuses the texture.</summary>
    public static TextureAtlas? Build(IEnumerable<FontFace> faces)
    {
        var pieces = new List<Piece>();
        try
        {
            foreach (var face in faces.Distinct())
            {
                // A loaded face still has its pixels; the built-in one only its texture.
                var image = face.HasPixels ? face.PixelsAsRgba()
                    : face.Font.Texture.Id != 0 ? Raylib.LoadImageFromTexture(face.Font.Texture) : default;
                if (image.Data == null) continue;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                pieces.Add(new Piece(image, 0, null, face));
            }
            foreach (var folder in Folders)
            {
                var root = Path.Combine(Application.AssetsPath, folder);
                if (!Directory.Exists(root)) continue;
                foreach (var file in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var asset = Path.GetRelativePath(Application.AssetsPath, file).Replace('\\', '/');
                    if (!ImageFiles.TryLoad(asset, out var image)) continue;
                    if (image.Width > MaxPictureSize || image.Height > MaxPictureSize)
                    {
                        Raylib.UnloadImage(image);
                        continue;
                    }
                    pieces.Add(new Piece(image, Border, Path.GetFullPath(file), null));
                }
            }
            return Pack(pieces);
        }
        finally
        {
            foreach (var p in pieces) p.Release();
        }
    }

    private static int Round16(int n) => (n + 15) & ~15;

    private static TextureAtlas? Pack(List<Piece> pieces)
    {
        // Shelves: the fonts first, then the pictures tallest first, then the white block.
        int x = 0, y = 0, shelf = 0;
        bool Place(int w, int h, int border, out int px, out int py)
        {
            int cw = Round16(w) + 2 * border, ch = Round16(h) + 2 * border;
            if (x + cw > Width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            (px, py) = (x + border, y + border);
            if (cw > Width || y + ch > MaxHeight) return false;
            x += cw;
            shelf = Math.Max(shelf, ch);
            return true;
        }
        var order = pieces.Where(p => p.Face != null)
            .Concat(pieces.Where(p => p.Face == null).OrderByDescending(p => p.Image.Height).ThenBy(p => p.FullPath, StringComparer.Ordinal))
            .ToList();
        foreach (var p in order)
            p.Placed = Place(p.Image.Width, p.Image.Height, p.Border, out p.X, out p.Y);
        if (!Place(WhiteSize, WhiteSize, Border, out var whiteX, out var whiteY))
        {
            Log.Warning($"Texture atlas not made: its pieces need more than {Width}x{MaxHeight}; fonts and pictures are drawn from textures of their own");
            return null;
        }
        // As high as the shelves need, in whole cells: every kept mipmap level then has whole pixels.
        var height = Round16(y + shelf);

        // The first level is drawn straight into the room of the whole mipmap chain.
        var atlas = MipChain.Allocate(Width, height, MipLevels);
        try
        {
            var pixels = (uint*)atlas.Data;
            new Span<uint>(pixels, Width * height).Fill(ClearWhite);
            foreach (var p in pieces)
            {
                if (p.Placed) Copy(p.Image, pixels, p.X, p.Y, p.Border);
                p.Release();
            }
            for (var row = whiteY - Border; row < whiteY + WhiteSize + Border; row++)
                new Span<uint>(pixels + row * Width + whiteX - Border, WhiteSize + 2 * Border).Fill(0xFFFFFFFF);
            MipChain.Complete(atlas);

            var texture = Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0)
            {
                Log.Warning($"Texture atlas not made: the GPU refused a {Width}x{height} texture; fonts and pictures are drawn from textures of their own");
                return null;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            Gl.LimitMipLevels(texture.Id, MipLevels - 1);

            var byFile = new Dictionary<string, TextureRegion>(StringComparer.Ordinal);
            var byFace = new Dictionary<FontFace, TextureRegion>(ReferenceEqualityComparer.Instance);
            foreach (var p in pieces)
            {
                if (!p.Placed) continue;
                var region = new TextureRegion(texture,
                    p.X / (float)Width, p.Y / (float)height, (p.X + p.Image.Width) / (float)Width, (p.Y + p.Image.Height) / (float)height);
                if (p.Face != null) byFace[p.Face] = region;
                else byFile[p.FullPath!] = region;
            }
            Log.Debug($"Texture atlas: {byFace.Count} font faces and {byFile.Count} pictures in {Width}x{height}"
                + (byFace.Count + byFile.Count < pieces.Count ? $"; {pieces.Count - byFace.Count - byFile.Count} did not fit and keep their own textures" : ""));
            float wu = (whiteX + WhiteSize / 2f) / Width, wv = (whiteY + WhiteSize / 2f) / height;
            return new TextureAtlas(texture, byFile, byFace, new TextureRegion(texture, wu, wv, wu, wv));
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    // The image at (x, y), and around it a border repeating its edge pixels (as clamping would).
    private static void Copy(Image image, uint* atlas, int x, int y, int border)
    {
        var source = (uint*)image.Data;
        int w = image.Width, h = image.Height;
        for (var row = -border; row < h + border; row++)
        {
            var from = source + Math.Clamp(row, 0, h - 1) * w;
            var to = atlas + (y + row) * Width + x;
            for (var col = -border; col < 0; col++) to[col] = from[0];
            new ReadOnlySpan<uint>(from, w).CopyTo(new Span<uint>(to, w));
            for (var col = w; col < w + border; col++) to[col] = from[w - 1];
        }
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
