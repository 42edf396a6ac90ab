using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>A polygon triangulation: the cleaned ring points and triangles into them, counter-clockwise.</summary>
public sealed class Triangulation
{
    internal Triangulation(Vector2[] points, int[] triangles)
    {
        Points = points;
        Triangles = triangles;
    }

    public Vector2[] Points { get; }

    /// <summary>Index triples into <see cref="Points"/>, each counter-clockwise (positive area).</summary>
    public int[] Triangles { get; }

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Sum of the triangle areas.</summary>
    public float Area
    {
        get
        {
            double sum = 0;
            for (var t = 0; t + 2 < Triangles.Length; t += 3)
            {
                Vector2 a = Points[Triangles[t]], b = Points[Triangles[t + 1]], c = Points[Triangles[t + 2]];
                sum += 0.5 * (((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X));
            }
            return (float)sum;
        }
    }
}

/// <summary>
/// Builds a prism mesh from flat polygons in the XZ plane (a point (x, y) stands for the world
/// point (x, 0, y)): the polygons are triangulated by ear clipping, holes joined to their outer
/// ring by bridges, and extruded upwards with side walls. Outer rings should run
/// counter-clockwise seen from above and holes clockwise; rings the other way round are turned.
/// Input is taken as it comes: repeated and collinear points are dropped, rings with fewer than
/// three points or no area are skipped, and self-touching or crossing rings still give a mesh
/// (possibly with overlapping triangles) rather than an error.
/// </summary>
public sealed class ExtrudedShape
{
    private readonly List<(Vector2[] Outer, Vector2[][] Holes)> polygons = new();

    /// <summary>Height of the top face above <see cref="BaseY"/>; 0 or less gives a flat face without walls.</summary>
    public float Height { get; set; } = 1f;

    public float BaseY { get; set; }

    /// <summary>Also close the shape at the bottom (faces down).</summary>
    public bool Bottom { get; set; }

    /// <summary>Put the side walls in a second sub-mesh (for a material of their own).</summary>
    public bool SeparateWalls { get; set; }

    public int PolygonCount => polygons.Count;

    public ExtrudedShape AddPolygon(IReadOnlyList<Vector2> outer, params IReadOnlyList<Vector2>[] holes)
    {
        ArgumentNullException.ThrowIfNull(outer);
        polygons.Add((outer.ToArray(), holes?.Where(h => h != null).Select(h => h.ToArray()).ToArray() ?? []));
        return this;
    }

    public Mesh Build(string name = "Extruded")
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tex = new List<Vector2>();
        var caps = new List<int>();
        var walls = new List<int>();
        var extrude = Height > 0f && float.IsFinite(Height);
        var topY = BaseY + (extrude ? Height : 0f);

        foreach (var (outer, holes) in polygons)
        {
            var rings = Triangulator.PrepareRings(outer, holes);
            if (rings == null) continue;
            var tri = Triangulator.Triangulate(rings);

            var top = pos.Count;
            foreach (var p in tri.Points)
            {
                pos.Add(new Vector3(p.X, topY, p.Y));
                nor.Add(Vector3.UnitY);
                tex.Add(p);
            }
            // Counter-clockwise seen from above is clockwise seen from below: swap to face up.
            for (var t = 0; t + 2 < tri.Triangles.Length; t += 3)
                caps.AddRange([top + tri.Triangles[t], top + tri.Triangles[t + 2], top + tri.Triangles[t + 1]]);

            if (!extrude) continue;

            if (Bottom)
            {
                var bottom = pos.Count;
                foreach (var p in tri.Points)
                {
                    pos.Add(new Vector3(p.X, BaseY, p.Y));
                    nor.Add(-Vector3.UnitY);
                    tex.Add(p);
                }
                for (var t = 0; t + 2 < tri.Triangles.Length; t += 3)
                    caps.AddRange([bottom + tri.Triangles[t], bottom + tri.Triangles[t + 1], bottom + tri.Triangles[t + 2]]);
            }

            foreach (var ring in rings)
            {
                var along = 0f;
                for (var i = 0; i < ring.Length; i++)
                {
                    var a = ring[i];
                    var b = ring[(i + 1) % ring.Length];
                    var d = b - a;
                    var len = d.Length();
                    if (len <= 0f) continue;
                    // Outer rings run counter-clockwise and holes clockwise, so the solid is on
                    // the left of every edge and the wall faces right.
                    var n = new Vector3(d.Y, 0, -d.X) / len;
                    var v = pos.Count;
                    pos.Add(new Vector3(a.X, BaseY, a.Y));
                    pos.Add(new Vector3(a.X, topY, a.Y));
                    pos.Add(new Vector3(b.X, topY, b.Y));
                    pos.Add(new Vector3(b.X, BaseY, b.Y));
                    for (var k = 0; k < 4; k++) nor.Add(n);
                    tex.Add(new Vector2(along, 0));
                    tex.Add(new Vector2(along, 1));
                    tex.Add(new Vector2(along + len, 1));
                    tex.Add(new Vector2(along + len, 0));
                    along += len;
                    walls.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
                }
            }
        }

        var mesh = new Mesh(name);
        if (SeparateWalls) mesh.SetAll(pos.ToArray(), nor.ToArray(), tex.ToArray(), null, caps.ToArray(), walls.ToArray());
        else
        {
            caps.AddRange(walls);
            mesh.SetAll(pos.ToArray(), nor.ToArray(), tex.ToArray(), null, caps.ToArray());
        }
        return mesh;
    }

    /// <summary>
    /// Triangulates one polygon with optional holes. The result's points are the cleaned rings
    /// (outer first, then the holes that survived cleaning); an unusable outer ring gives an
    /// empty triangulation.
    /// </summary>
    public static Triangulation Triangulate(IReadOnlyList<Vector2> outer, IReadOnlyList<IReadOnlyList<Vector2>>? holes = null)
    {
        ArgumentNullException.ThrowIfNull(outer);
        var rings = Triangulator.PrepareRings(outer.ToArray(), holes?.Where(h => h != null).Select(h => h.ToArray()).ToArray() ?? []);
        return rings == null ? new Triangulation([], []) : Triangulator.Triangulate(rings);
    }
}

/// <summary>Ear clipping with hole bridging, in double precision.</summary>
internal static class Triangulator
{
    private struct P(double x, double y)
    {
        public double X = x, Y = y;
    }

    private static double Cross(P a, P b, P c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Cleaned rings: outer counter-clockwise first, then holes clockwise; null when the outer ring is unusable.</summary>
    internal static Vector2[][]? PrepareRings(Vector2[] outer, Vector2[][] holes)
    {
        var scale = 0.0;
        foreach (var p in outer)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y)) scale = Math.Max(scale, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)));
        scale = Math.Max(scale, 1e-6);
        var o = Clean(outer, scale, wantCounterClockwise: true);
        if (o == null) return null;
        var rings = new List<Vector2[]> { o };
        foreach (var h in holes)
        {
            var c = Clean(h, scale, wantCounterClockwise: false);
            if (c != null) rings.Add(c);
        }
        return rings.ToArray();
    }

    private static Vector2[]? Clean(Vector2[] ring, double scale, bool wantCounterClockwise)
    {
        var eps = scale * 1e-9;
        var pts = new List<Vector2>(ring.Length);
        foreach (var p in ring)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && Near(pts[^1], p, eps)) continue;
            pts.Add(p);
        }
        while (pts.Count > 1 && Near(pts[0], pts[^1], eps)) pts.RemoveAt(pts.Count - 1);

        // Drop collinear points (and spikes that fold back) until every corner turns.
        var areaEps = scale * scale * 1e-12;
        var changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                var a = pts[(i + pts.Count - 1) % pts.Count];
                var b = pts[i];
                var c = pts[(i + 1) % pts.Count];
                if (Math.Abs(Cross(new P(a.X, a.Y), new P(b.X, b.Y), new P(c.X, c.Y))) <= areaEps || Near(a, c, eps))
                {
                    pts.RemoveAt(i);
                    i--;
                    changed = true;
                }
            }
        }
        if (pts.Count < 3) return null;

        double area = 0;
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (Math.Abs(area) <= areaEps) return null;
        if (area > 0 != wantCounterClockwise) pts.Reverse();
        return pts.ToArray();
    }

    private static bool Near(Vector2 a, Vector2 b, double eps) => Math.Abs(a.X - b.X) <= eps && Math.Abs(a.Y - b.Y) <= eps;

    internal static Triangulation Triangulate(Vector2[][] rings)
    {
        var total = 0;
        foreach (var r in rings) total += r.Length;
        var points = new Vector2[total];
        var pts = new P[total];
        var starts = new int[rings.Length];
        var at = 0;
        for (var r = 0; r < rings.Length; r++)
        {
            starts[r] = at;
            foreach (var p in rings[r])
            {
                points[at] = p;
                pts[at] = new P(p.X, p.Y);
                at++;
            }
        }

        var scale = 1e-6;
        foreach (var p in pts) scale = Math.Max(scale, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)));
        var areaEps = scale * scale * 1e-12;

        // The polygon as a sequence of point indices; bridges repeat two points each.
        var seq = new List<int>(total + 2 * rings.Length);
        for (var i = 0; i < rings[0].Length; i++) seq.Add(i);
        var holeOrder = Enumerable.Range(1, rings.Length - 1)
            .OrderByDescending(r => pts[MaxXIndex(pts, starts[r], rings[r].Length)].X)
            .ToArray();
        foreach (var r in holeOrder) Bridge(seq, pts, starts[r], rings[r].Length);

        var tris = new List<int>(Math.Max(0, seq.Count - 2) * 3);
        Clip(seq, pts, tris, areaEps);
        return new Triangulation(points, tris.ToArray());
    }

    private static int MaxXIndex(P[] pts, int start, int count)
    {
        var best = start;
        for (var i = start + 1; i < start + count; i++)
            if (pts[i].X > pts[best].X) best = i;
        return best;
    }

    // Joins a hole to the polygon through a pair of coincident edges from the hole's rightmost
    // point to a polygon point it can see.
    private static void Bridge(List<int> seq, P[] pts, int start, int count)
    {
        var mIndex = MaxXIndex(pts, start, count);
        var m = pts[mIndex];
        var n = seq.Count;

        // Nearest crossing of the ray from M towards +x with an edge that the ray leaves the
        // inside through (edges going up, in a counter-clockwise polygon).
        var bestX = double.PositiveInfinity;
        var edge = -1;
        for (var k = 0; k < n; k++)
        {
            var a = pts[seq[k]];
            var b = pts[seq[(k + 1) % n]];
            if (!(a.Y <= m.Y && b.Y >= m.Y && b.Y > a.Y)) continue;
            var x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x < m.X - 1e-12 || x >= bestX) continue;
            bestX = x;
            edge = k;
        }

        int pos;
        if (edge < 0)
        {
            // The hole does not lie inside the ring (bad input): join it to the nearest point.
            pos = 0;
            var bestD = double.PositiveInfinity;
            for (var k = 0; k < n; k++)
            {
                var d = Dist2(pts[seq[k]], m);
                if (d < bestD) { bestD = d; pos = k; }
            }
        }
        else
        {
            var i = new P(bestX, m.Y);
            var k0 = edge;
            var k1 = (edge + 1) % n;
            pos = pts[seq[k0]].X >= pts[seq[k1]].X ? k0 : k1;
            var p = pts[seq[pos]];
            if (Dist2(p, i) > 0)
            {
                // A reflex point inside the triangle M, I, P would block the view of P: take the
                // one closest in angle to the ray instead.
                var bestCos = double.NegativeInfinity;
                var bestDist = double.PositiveInfinity;
                var found = -1;
                for (var k = 0; k < n; k++)
                {
                    var r = pts[seq[k]];
                    if (seq[k] == seq[pos]) continue;
                    var prev = pts[seq[(k + n - 1) % n]];
                    var next = pts[seq[(k + 1) % n]];
                    if (Cross(prev, r, next) > 0) continue; // convex points cannot block
                    if (!InTriangle(m, i, p, r)) continue;
                    var dx = r.X - m.X;
                    var d = Math.Sqrt(Dist2(r, m));
                    if (d <= 0) continue;
                    var cos = dx / d;
                    if (cos > bestCos + 1e-12 || (Math.Abs(cos - bestCos) <= 1e-12 && d < bestDist))
                    {
                        bestCos = cos;
                        bestDist = d;
                        found = k;
                    }
                }
                if (found >= 0) pos = found;
            }
        }

        // The chosen point may occur twice (an earlier bridge): use the occurrence whose corner
        // opens towards M, so that bridges do not cross.
        var target = seq[pos];
        for (var k = 0; k < n; k++)
        {
            if (seq[k] != target || k == pos) continue;
            if (CornerContains(seq, pts, k, m) && !CornerContains(seq, pts, pos, m)) { pos = k; break; }
        }

        var insert = new List<int>(count + 2);
        for (var j = 0; j < count; j++) insert.Add(start + (mIndex - start + j) % count);
        insert.Add(mIndex);
        insert.Add(target);
        seq.InsertRange(pos + 1, insert);
    }

    private static bool CornerContains(List<int> seq, P[] pts, int k, P m)
    {
        var n = seq.Count;
        var prev = pts[seq[(k + n - 1) % n]];
        var v = pts[seq[k]];
        var next = pts[seq[(k + 1) % n]];
        var left1 = Cross(prev, v, m) >= 0;
        var left2 = Cross(v, next, m) >= 0;
        return Cross(prev, v, next) >= 0 ? left1 && left2 : left1 || left2;
    }

    private static double Dist2(P a, P b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    // Inclusive of the edges, for either winding of the triangle.
    private static bool InTriangle(P a, P b, P c, P p)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    private static bool Same(P a, P b) => a.X == b.X && a.Y == b.Y;

    private static void Clip(List<int> seq, P[] pts, List<int> tris, double areaEps)
    {
        var n = seq.Count;
        if (n < 3) return;
        var prev = new int[n];
        var next = new int[n];
        for (var i = 0; i < n; i++)
        {
            prev[i] = (i + n - 1) % n;
            next[i] = (i + 1) % n;
        }
        var remaining = n;
        var cur = 0;
        var stall = 0;

        while (remaining > 3)
        {
            if (IsEar(cur, seq, pts, prev, next, areaEps))
            {
                Emit(prev[cur], cur, next[cur]);
                cur = Remove(cur);
                stall = 0;
                continue;
            }
            cur = next[cur];
            if (++stall < remaining) continue;

            // A full round without an ear: first drop corners that do not turn (they hold no
            // area), then, for rings that cross themselves, cut the most convex corner anyway.
            stall = 0;
            if (DropFlat()) continue;
            var best = cur;
            var bestArea = double.NegativeInfinity;
            var k = cur;
            for (var c = 0; c < remaining; c++, k = next[k])
            {
                var area = Cross(pts[seq[prev[k]]], pts[seq[k]], pts[seq[next[k]]]);
                if (area > bestArea) { bestArea = area; best = k; }
            }
            if (bestArea > areaEps) Emit(prev[best], best, next[best]);
            cur = Remove(best);
        }
        if (remaining == 3 && Cross(pts[seq[prev[cur]]], pts[seq[cur]], pts[seq[next[cur]]]) > areaEps)
            Emit(prev[cur], cur, next[cur]);

        void Emit(int a, int b, int c)
        {
            tris.Add(seq[a]);
            tris.Add(seq[b]);
            tris.Add(seq[c]);
        }

        int Remove(int k)
        {
            next[prev[k]] = next[k];
            prev[next[k]] = prev[k];
            remaining--;
            return next[k];
        }

        bool DropFlat()
        {
            var k = cur;
            for (var c = 0; c < remaining; c++, k = next[k])
            {
                var area = Cross(pts[seq[prev[k]]], pts[seq[k]], pts[seq[next[k]]]);
                if (Math.Abs(area) <= areaEps)
                {
                    cur = Remove(k);
                    return true;
                }
            }
            return false;
        }
    }

    private static bool IsEar(int b, List<int> seq, P[] pts, int[] prev, int[] next, double areaEps)
    {
        var a = prev[b];
        var c = next[b];
        P pa = pts[seq[a]], pb = pts[seq[b]], pc = pts[seq[c]];
        if (Cross(pa, pb, pc) <= areaEps) return false; // reflex or flat corner
        var minX = Math.Min(pa.X, Math.Min(pb.X, pc.X));
        var maxX = Math.Max(pa.X, Math.Max(pb.X, pc.X));
        var minY = Math.Min(pa.Y, Math.Min(pb.Y, pc.Y));
        var maxY = Math.Max(pa.Y, Math.Max(pb.Y, pc.Y));
        for (var k = next[c]; k != a; k = next[k])
        {
            var p = pts[seq[k]];
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
            if (Same(p, pa) || Same(p, pb) || Same(p, pc)) continue; // bridge copies of the corners
            // Only corners that turn inwards can reach into an ear.
            if (Cross(pts[seq[prev[k]]], p, pts[seq[next[k]]]) > 0) continue;
            if (InTriangle(pa, pb, pc, p)) return false;
        }
        return true;
    }
}
