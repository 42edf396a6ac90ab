using System.Numerics;

namespace Kalvoren.Engine;

// Primitive shapes, centred on the origin, with normals and texture coordinates; faces wind
// clockwise seen from outside.
public sealed partial class Mesh
{
    /// <summary>A box of the given size: 24 vertices (flat faces), 12 triangles.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var half = Vector3.Abs(size) * 0.5f;
        var pos = new Vector3[24];
        var nor = new Vector3[24];
        var tex = new Vector2[24];
        var tris = new int[36];
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // cross(up, right) = n makes (bottom-left, top-left, top-right) clockwise from the front.
            var right = Vector3.Cross(n, up);
            var v = f * 4;
            pos[v] = (n - right - up) * half;
            pos[v + 1] = (n - right + up) * half;
            pos[v + 2] = (n + right + up) * half;
            pos[v + 3] = (n + right - up) * half;
            tex[v] = new Vector2(0, 0);
            tex[v + 1] = new Vector2(0, 1);
            tex[v + 2] = new Vector2(1, 1);
            tex[v + 3] = new Vector2(1, 0);
            for (var k = 0; k < 4; k++) nor[v + k] = n;
            var t = f * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        var mesh = new Mesh("Box");
        mesh.SetAll(pos, nor, tex, null, tris);
        return mesh;
    }

    /// <summary>A cube with edges of the given length.</summary>
    public static Mesh CreateCube(float size = 1f) => CreateBox(new Vector3(size));

    /// <summary>A rectangle in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float x = MathF.Abs(width) * 0.5f, y = MathF.Abs(height) * 0.5f;
        var mesh = new Mesh("Quad");
        mesh.SetAll(
            [new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            null,
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>A capped cylinder along Y from −height/2 to +height/2.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var s = Math.Max(3, segments);
        var r = MathF.Abs(radius);
        var h = MathF.Abs(height) * 0.5f;
        var ring = s + 1; // the seam column is doubled so that the texture wraps
        var count = ring * 2 + (ring + 1) * 2;
        var pos = new Vector3[count];
        var nor = new Vector3[count];
        var tex = new Vector2[count];
        var tris = new List<int>(s * 12);

        for (var i = 0; i <= s; i++)
        {
            var a = i / (float)s * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            pos[i] = dir * r - Vector3.UnitY * h;
            pos[ring + i] = dir * r + Vector3.UnitY * h;
            nor[i] = nor[ring + i] = dir;
            tex[i] = new Vector2(i / (float)s, 0);
            tex[ring + i] = new Vector2(i / (float)s, 1);
        }
        for (var i = 0; i < s; i++)
        {
            int b0 = i, b1 = i + 1, t0 = ring + i, t1 = ring + i + 1;
            tris.AddRange([b0, t1, t0, b0, b1, t1]);
        }

        // Caps: a centre vertex and their own ring with flat normals.
        var top = ring * 2;
        var bottom = top + ring + 1;
        pos[top] = Vector3.UnitY * h;
        pos[bottom] = -Vector3.UnitY * h;
        nor[top] = Vector3.UnitY;
        nor[bottom] = -Vector3.UnitY;
        tex[top] = tex[bottom] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < ring; i++)
        {
            var a = i / (float)s * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            pos[top + 1 + i] = dir * r + Vector3.UnitY * h;
            pos[bottom + 1 + i] = dir * r - Vector3.UnitY * h;
            nor[top + 1 + i] = Vector3.UnitY;
            nor[bottom + 1 + i] = -Vector3.UnitY;
            tex[top + 1 + i] = tex[bottom + 1 + i] = new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f);
        }
        for (var i = 0; i < s; i++)
        {
            tris.AddRange([top, top + 1 + i, top + 2 + i]);
            tris.AddRange([bottom, bottom + 2 + i, bottom + 1 + i]);
        }

        var mesh = new Mesh("Cylinder");
        mesh.SetAll(pos, nor, tex, null, tris.ToArray());
        return mesh;
    }

    /// <summary>A UV sphere with the given numbers of segments around and from pole to pole.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
    {
        var lon = Math.Max(3, longitudeSegments);
        var lat = Math.Max(2, latitudeSegments);
        var r = MathF.Abs(radius);
        var cols = lon + 1;
        var pos = new Vector3[cols * (lat + 1)];
        var nor = new Vector3[pos.Length];
        var tex = new Vector2[pos.Length];
        for (var j = 0; j <= lat; j++)
        {
            var theta = j / (float)lat * MathF.PI;
            for (var i = 0; i <= lon; i++)
            {
                var phi = i / (float)lon * MathF.Tau;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var k = j * cols + i;
                pos[k] = n * r;
                nor[k] = n;
                tex[k] = new Vector2(i / (float)lon, 1f - j / (float)lat);
            }
        }
        var tris = new List<int>(lon * lat * 6);
        for (var j = 0; j < lat; j++)
        {
            for (var i = 0; i < lon; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                if (j > 0) tris.AddRange([c, b, a]);           // not at the north pole (a, b coincide)
                if (j < lat - 1) tris.AddRange([c, d, b]);     // not at the south pole (c, d coincide)
            }
        }
        var mesh = new Mesh("Sphere");
        mesh.SetAll(pos, nor, tex, null, tris.ToArray());
        return mesh;
    }
}
