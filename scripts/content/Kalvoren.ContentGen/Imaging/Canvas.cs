using System.Numerics;

namespace Kalvoren.ContentGen.Imaging;

/// <summary>An RGBA picture with premultiplied float channels. Shapes are given in drawing
/// units; <see cref="Scale"/> and <see cref="Offset"/> map them to pixels, so one drawing
/// routine serves every size. Edges are anti-aliased from the signed distance: a pixel is
/// covered by 0.5 − distance (in pixels), clamped to 0…1.</summary>
public sealed class Canvas
{
    private readonly float[] px;

    public Canvas(int width, int height, float scale = 1f)
    {
        Width = width;
        Height = height;
        Scale = scale;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per drawing unit.</summary>
    public float Scale { get; set; }

    /// <summary>Pixel position of the drawing origin.</summary>
    public Vector2 Offset { get; set; }

    public void Fill(Sdf shape, Rgba colour) => Paint(shape, _ => colour);

    /// <summary>Fills with a colour that depends on the position (in drawing units), for gradients.</summary>
    public void Paint(Sdf shape, Func<Vector2, Rgba> colourAt)
    {
        ForEachCovered(shape, (i, p, cover) =>
        {
            var c = colourAt(p);
            Blend(i, c.R, c.G, c.B, c.A * cover);
        });
    }

    /// <summary>Fills with an alpha that falls off with the distance (in pixels) from the edge:
    /// <paramref name="alphaAt"/> gets the signed distance and returns the opacity.</summary>
    public void Glow(Sdf shape, Rgba colour, Func<float, float> alphaAt)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var d = shape(ToDrawing(x, y)) * Scale;
            var a = Math.Clamp(alphaAt(d), 0f, 1f) * colour.A;
            if (a > 0) Blend((y * Width + x) * 4, colour.R, colour.G, colour.B, a);
        }
    }

    /// <summary>Removes what lies under the shape (a cut-out).</summary>
    public void Erase(Sdf shape)
    {
        ForEachCovered(shape, (i, _, cover) =>
        {
            var keep = 1f - cover;
            for (var k = 0; k < 4; k++) px[i + k] *= keep;
        });
    }

    /// <summary>Keeps only what lies under the shape.</summary>
    public void Clip(Sdf shape)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var cover = Coverage(shape(ToDrawing(x, y)) * Scale);
            var i = (y * Width + x) * 4;
            for (var k = 0; k < 4; k++) px[i + k] *= cover;
        }
    }

    /// <summary>Draws another canvas over this one, its top-left corner at pixel (x, y).</summary>
    public void Draw(Canvas layer, int x, int y, float opacity = 1f)
    {
        for (var ly = 0; ly < layer.Height; ly++)
        {
            var ty = y + ly;
            if (ty < 0 || ty >= Height) continue;
            for (var lx = 0; lx < layer.Width; lx++)
            {
                var tx = x + lx;
                if (tx < 0 || tx >= Width) continue;
                var s = (ly * layer.Width + lx) * 4;
                var a = layer.px[s + 3] * opacity;
                if (a <= 0) continue;
                var d = (ty * Width + tx) * 4;
                var keep = 1f - a;
                px[d] = layer.px[s] * opacity + px[d] * keep;
                px[d + 1] = layer.px[s + 1] * opacity + px[d + 1] * keep;
                px[d + 2] = layer.px[s + 2] * opacity + px[d + 2] * keep;
                px[d + 3] = a + px[d + 3] * keep;
            }
        }
    }

    /// <summary>Multiplies the colour channels by <paramref name="tint"/>, as the app does when it tints a sprite.</summary>
    public Canvas Tinted(Rgba tint)
    {
        var copy = new Canvas(Width, Height, Scale);
        for (var i = 0; i < px.Length; i += 4)
        {
            copy.px[i] = px[i] * tint.R * tint.A;
            copy.px[i + 1] = px[i + 1] * tint.G * tint.A;
            copy.px[i + 2] = px[i + 2] * tint.B * tint.A;
            copy.px[i + 3] = px[i + 3] * tint.A;
        }
        return copy;
    }

    /// <summary>A canvas from 8-bit straight-alpha RGBA.</summary>
    public static Canvas FromRgba8(int width, int height, byte[] rgba)
    {
        var c = new Canvas(width, height);
        for (var i = 0; i < c.px.Length; i += 4)
        {
            var a = rgba[i + 3] / 255f;
            for (var k = 0; k < 3; k++) c.px[i + k] = rgba[i + k] / 255f * a;
            c.px[i + 3] = a;
        }
        return c;
    }

    /// <summary>8-bit straight-alpha RGBA, the layout PNG stores.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[px.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = Math.Clamp(px[i + 3], 0f, 1f);
            var a8 = To8(a);
            bytes[i + 3] = (byte)a8;
            if (a8 == 0) continue;
            for (var k = 0; k < 3; k++) bytes[i + k] = (byte)To8(px[i + k] / a);
        }
        return bytes;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToRgba8());

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToPng());
    }

    private Vector2 ToDrawing(int x, int y) => (new Vector2(x + 0.5f, y + 0.5f) - Offset) / Scale;

    private static float Coverage(float distancePx) => Math.Clamp(0.5f - distancePx, 0f, 1f);

    private void ForEachCovered(Sdf shape, Action<int, Vector2, float> apply)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = ToDrawing(x, y);
            var cover = Coverage(shape(p) * Scale);
            if (cover > 0) apply((y * Width + x) * 4, p, cover);
        }
    }

    private void Blend(int i, float r, float g, float b, float a)
    {
        var keep = 1f - a;
        px[i] = r * a + px[i] * keep;
        px[i + 1] = g * a + px[i + 1] * keep;
        px[i + 2] = b * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
