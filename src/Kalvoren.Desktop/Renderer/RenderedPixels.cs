/*
 * Answers two requests about an audit view: the colour around a text, and a screenshot file. Both
 * first look in a cache of pictures keyed by view name; on a miss the main camera is moved to the
 * view's eye, the scene is drawn into one reused render texture, and the pixels are copied to
 * managed memory. NewSnapshot has to be called once the world has changed, or the old pictures
 * keep answering. The scene renderer and the render texture belong to this object and are released
 * by Dispose.
 */
using System.Numerics;
using Kalvoren.App.Tools.Audit;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Renderer;

/// <summary>
/// The layout audit's view of the rendered picture: draws the world as the head camera would see
/// it from an audit view (into a texture of the view's size, off screen) and reads the colours
/// drawn just around a text. Each view is drawn at most once per judged moment.
/// </summary>
internal sealed class RenderedPixels : IAuditPixels, IDisposable
{
    // The band around a text's em boxes that is read, in pixels: outside the glyphs, inside what backs them.
    private const int RingInner = 2;
    /// <summary>
    /// With a left edge at 10.4, the scan starts at column 10 - 5 = 5 and everything right of 8.4
    /// counts as inside, so columns 5 to 8 are read.
    /// </summary>
    private const int RingOuter = 5;

    private readonly SceneRenderer renderer;
    /// <summary>
    /// A null value records that the view could not be drawn; it counts as a hit, so no new attempt
    /// is made until the cache is cleared.
    /// </summary>
    private readonly Dictionary<string, Picture?> pictures = new(StringComparer.Ordinal);
    private RenderTexture2D target;
    private bool hasTarget;

    /// <summary>
    /// Four bytes per pixel, top row first, without padding between rows.
    /// </summary>
    private sealed record Picture(int Width, int Height, byte[] Rgba);

    public RenderedPixels(World world) => renderer = new SceneRenderer(world, 64, 64);

    public void NewSnapshot() => pictures.Clear();

    /// <summary>
    /// One box is put around all the lines together, so gaps between lines are not sampled. Null
    /// means no picture, a corner without a pixel position, or a band wholly outside the picture.
    /// </summary>
    public Engine.Color? BackdropAround(AuditView view, IReadOnlyList<Vector3[]> lines)
    {
        if (!pictures.TryGetValue(view.Name, out var picture)) pictures[view.Name] = picture = Draw(view);
        if (picture == null) return null;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var quad in lines)
        foreach (var corner in quad)
        {
            if (view.ToPixel(corner) is not { } p) return null;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var rs = new List<byte>();
        var gs = new List<byte>();
        var bs = new List<byte>();
        int x0 = (int)MathF.Floor(min.X) - RingOuter, x1 = (int)MathF.Ceiling(max.X) + RingOuter;
        int y0 = (int)MathF.Floor(min.Y) - RingOuter, y1 = (int)MathF.Ceiling(max.Y) + RingOuter;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            // Only the band outside the glyph boxes.
            var inside = x > min.X - RingInner && x < max.X + RingInner && y > min.Y - RingInner && y < max.Y + RingInner;
            if (inside || x < 0 || y < 0 || x >= picture.Width || y >= picture.Height) continue;
            // Pixels count from the bottom in the view, from the top in the picture.
            var i = ((picture.Height - 1 - y) * picture.Width + x) * 4;
            rs.Add(picture.Rgba[i]);
            gs.Add(picture.Rgba[i + 1]);
            bs.Add(picture.Rgba[i + 2]);
        }
        // Median needs at least one value.
        if (rs.Count == 0) return null;
        // Each channel's median is taken separately, so a few stray pixels barely shift the
        // result, which may be a mix no single pixel has.
        return new Engine.Color(Median(rs) / 255f, Median(gs) / 255f, Median(bs) / 255f);
    }

    public unsafe bool Save(AuditView view, string path)
    {
        if (!pictures.TryGetValue(view.Name, out var picture)) pictures[view.Name] = picture = Draw(view);
        if (picture == null) return false;
        // The image borrows the managed array, so it stays pinned during the export and must not
        // go to UnloadImage.
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            try
            {
                var full = Path.GetFullPath(path);
                if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                return Raylib.ExportImage(image, full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Layout audit: screenshot not written to {path}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Sorts the caller's list in place; for an even count it takes the upper middle, the third of
    /// four.
    /// </summary>
    private static float Median(List<byte> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private Picture? Draw(AuditView view)
    {
        var camera = Camera.Main;
        if (camera.IsNone()) return null;
        var t = camera!.Transform;
        // Saved so that the finally block puts the camera back even when drawing throws.
        var (position, rotation) = (t.Position, t.Rotation);
        try
        {
            t.Position = view.Eye;
            t.Rotation = view.Rotation;
            EnsureTarget(view.Width, view.Height);
            renderer.Resize(view.Width, view.Height);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            renderer.Draw();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures come back bottom row first.
                Raylib.ImageFlipVertical(ref image);
                // Copy relies on this format's four bytes per pixel.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                return new Picture(image.Width, image.Height, Copy(image));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            t.Position = position;
            t.Rotation = rotation;
        }
    }

    private static unsafe byte[] Copy(Raylib_cs.Image image)
    {
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    private void EnsureTarget(int width, int height)
    {
        // The texture is replaced only when the size changes, so views of equal size share it.
        if (hasTarget && target.Texture.Width == width && target.Texture.Height == height) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        hasTarget = true;
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        renderer.Dispose();
    }
}
