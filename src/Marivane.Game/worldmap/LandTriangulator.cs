using System.Numerics;

namespace Marivane.WorldMap;

/// <summary>
/// Cuts land polygons into triangles in the (longitude, latitude) plane: holes are bridged into
/// the outline, the ring is cut ear by ear, and long edges are halved until none is longer than a
/// limit, so that once the corners are put on the sphere the flat triangles stay close to it.
/// </summary>
public static class LandTriangulator
{
    /// <summary>
    /// Adds the polygon's triangles: corners to <paramref name="points"/> (longitude, latitude) and
    /// three indices a triangle to <paramref name="triangles"/>, anticlockwise in the plane.
    /// No edge is longer than <paramref name="maxEdge"/> degrees (see <see cref="EdgeLength"/>).
    /// </summary>
    public static void Triangulate(LandPolygon polygon, float maxEdge, List<Vector2> points, List<int> triangles)
    {
        var ring = Bridge(polygon);
        if (ring.Count < 3) return;
        int first = points.Count;
        var local = new List<Vector2>(ring);
        var coarse = new List<int>(ring.Count * 3);
        EarClip(ring, coarse);
        // Ear cutting leaves long slivers across a continent: seed the inside with points and
        // flip towards well-shaped triangles before cutting up what is still too long.
        AddInnerPoints(polygon, ring, maxEdge, local, coarse);
        MakeDelaunay(local, coarse);
        points.AddRange(local);
        var midpoints = new Dictionary<(int, int), int>();
        var stack = new Stack<(int, int, int)>();
        for (int t = 0; t < coarse.Count; t += 3)
        {
            stack.Push((first + coarse[t], first + coarse[t + 1], first + coarse[t + 2]));
            while (stack.Count > 0)
            {
                var (a, b, c) = stack.Pop();
                float ab = EdgeLength(points[a], points[b]), bc = EdgeLength(points[b], points[c]), ca = EdgeLength(points[c], points[a]);
                float longest = MathF.Max(ab, MathF.Max(bc, ca));
                if (!(longest > maxEdge))
                {
                    triangles.Add(a); triangles.Add(b); triangles.Add(c);
                    continue;
                }
                // Halve the longest edge; both triangles that share it halve it at the same point.
                if (ab == longest)
                {
                    int m = Midpoint(a, b);
                    stack.Push((a, m, c)); stack.Push((m, b, c));
                }
                else if (bc == longest)
                {
                    int m = Midpoint(b, c);
                    stack.Push((b, m, a)); stack.Push((m, c, a));
                }
                else
                {
                    int m = Midpoint(c, a);
                    stack.Push((c, m, b)); stack.Push((m, a, b));
                }
            }
        }

        int Midpoint(int i, int j)
        {
            var key = i < j ? (i, j) : (j, i);
            if (midpoints.TryGetValue(key, out int m)) return m;
            m = points.Count;
            points.Add((points[i] + points[j]) * 0.5f);
            midpoints[key] = m;
            return m;
        }
    }

    // Points on a grid about `maxEdge` apart over the land, clear of the coast, each splitting
    // the triangle it falls in.
    static void AddInnerPoints(LandPolygon polygon, List<Vector2> ring, float maxEdge, List<Vector2> points, List<int> tris)
    {
        float step = maxEdge;
        var min = polygon.Min;
        var max = polygon.Max;
        for (float lat = MathF.Ceiling(min.Y / step) * step; lat < max.Y; lat += step)
        {
            float lonStep = step / MathF.Max(MathF.Cos(lat * (MathF.PI / 180f)), 0.25f);
            for (float lon = MathF.Ceiling(min.X / lonStep) * lonStep; lon < max.X; lon += lonStep)
            {
                var p = new Vector2(lon, lat);
                if (!InsideLand(polygon, p)) continue;
                bool clear = true;
                foreach (var q in ring)
                    if (EdgeLength(p, q) < step * 0.6f) { clear = false; break; }
                if (!clear) continue;
                for (int t = 0; t < tris.Count; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    if (Cross(points[a], points[b], p) <= 0 || Cross(points[b], points[c], p) <= 0 || Cross(points[c], points[a], p) <= 0) continue;
                    int k = points.Count;
                    points.Add(p);
                    tris[t + 2] = k;
                    tris.Add(b); tris.Add(c); tris.Add(k);
                    tris.Add(c); tris.Add(a); tris.Add(k);
                    break;
                }
            }
        }
    }

    // Inside the outline and outside the holes, without trying the point a turn round the globe.
    static bool InsideLand(LandPolygon polygon, Vector2 p)
    {
        if (!LandShapes.InsideRing(polygon.Outline, p.X, p.Y)) return false;
        foreach (var h in polygon.Holes)
            if (LandShapes.InsideRing(h, p.X, p.Y)) return false;
        return true;
    }

    // Lawson's flips: an inner edge whose opposite corner lies inside the other triangle's circle
    // is swapped for the other diagonal, until none is left. Ring edges have no twin and stay.
    internal static void MakeDelaunay(IReadOnlyList<Vector2> points, List<int> tris)
    {
        var owner = new Dictionary<(int, int), int>(tris.Count);
        for (int t = 0; t < tris.Count; t += 3)
            for (int k = 0; k < 3; k++) owner[(tris[t + k], tris[t + (k + 1) % 3])] = t;
        var queue = new Queue<(int, int)>(owner.Keys);
        int budget = 40 * tris.Count + 1000;
        while (queue.Count > 0 && budget-- > 0)
        {
            var (a, b) = queue.Dequeue();
            if (!owner.TryGetValue((a, b), out int t1) || !owner.TryGetValue((b, a), out int t2)) continue;
            int c = Opposite(tris, t1, a, b), d = Opposite(tris, t2, b, a);
            if (c < 0 || d < 0 || c == d) continue;
            if (!InCircle(points[a], points[b], points[c], points[d])) continue;
            // The new diagonal c-d must leave two proper triangles.
            if (Cross(points[c], points[a], points[d]) <= 1e-9f || Cross(points[d], points[b], points[c]) <= 1e-9f) continue;
            owner.Remove((a, b)); owner.Remove((b, a));
            tris[t1] = c; tris[t1 + 1] = a; tris[t1 + 2] = d;
            tris[t2] = d; tris[t2 + 1] = b; tris[t2 + 2] = c;
            owner[(c, a)] = t1; owner[(a, d)] = t1; owner[(d, c)] = t1;
            owner[(d, b)] = t2; owner[(b, c)] = t2; owner[(c, d)] = t2;
            queue.Enqueue((a, d)); queue.Enqueue((d, b)); queue.Enqueue((b, c)); queue.Enqueue((c, a));
        }
    }

    static int Opposite(List<int> tris, int t, int a, int b)
    {
        for (int k = 0; k < 3; k++)
            if (tris[t + k] == a && tris[t + (k + 1) % 3] == b) return tris[t + (k + 2) % 3];
        return -1;
    }

    // Whether d lies strictly inside the circle through the anticlockwise a, b, c.
    static bool InCircle(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        double ax = a.X - d.X, ay = a.Y - d.Y, bx = b.X - d.X, by = b.Y - d.Y, cx = c.X - d.X, cy = c.Y - d.Y;
        double det = (ax * ax + ay * ay) * (bx * cy - cx * by) - (bx * bx + by * by) * (ax * cy - cx * ay) + (cx * cx + cy * cy) * (ax * by - bx * ay);
        return det > 1e-9;
    }

    /// <summary>
    /// An edge's length in degrees as the sphere sees it, with longitude shrunk by the cosine of
    /// the latitude (never below a fifth, so edges along a pole still get cut up).
    /// </summary>
    public static float EdgeLength(Vector2 a, Vector2 b)
    {
        float mid = (a.Y + b.Y) * 0.5f * (MathF.PI / 180f);
        float dx = (b.X - a.X) * MathF.Max(MathF.Cos(mid), 0.2f);
        float dy = b.Y - a.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The outline with every hole joined to it by a cut there and back, as one ring.</summary>
    internal static List<Vector2> Bridge(LandPolygon polygon)
    {
        var ring = new List<Vector2>(polygon.Outline);
        var holes = polygon.Holes.Where(h => h.Length >= 3).OrderByDescending(h => h.Max(p => p.X)).ToList();
        for (int k = 0; k < holes.Count; k++)
        {
            var hole = holes[k];
            int m = 0;
            for (int i = 1; i < hole.Length; i++) if (hole[i].X > hole[m].X) m = i;
            var from = hole[m];
            // The nearest ring corner that can be reached without crossing any edge, through land.
            int best = -1;
            foreach (int i in Enumerable.Range(0, ring.Count).OrderBy(i => Vector2.DistanceSquared(ring[i], from)))
            {
                var to = ring[i];
                if (Crosses(from, to, ring) || holes.Any(h => Crosses(from, to, h))) continue;
                var mid = (from + to) * 0.5f;
                if (!polygon.Contains(mid.X, mid.Y) && Vector2.DistanceSquared(from, to) > 1e-8f) continue;
                best = i;
                break;
            }
            if (best < 0) continue;
            var joined = new List<Vector2>(ring.Count + hole.Length + 2);
            joined.AddRange(ring.Take(best + 1));
            for (int i = 0; i <= hole.Length; i++) joined.Add(hole[(m + i) % hole.Length]);
            joined.Add(ring[best]);
            joined.AddRange(ring.Skip(best + 1));
            ring = joined;
        }
        return ring;
    }

    // Whether segment pq properly crosses an edge of the ring (touching at an end does not count).
    static bool Crosses(Vector2 p, Vector2 q, IReadOnlyList<Vector2> ring)
    {
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            Vector2 a = ring[j], b = ring[i];
            if (a == p || a == q || b == p || b == q) continue;
            float d1 = Cross(p, q, a), d2 = Cross(p, q, b), d3 = Cross(a, b, p), d4 = Cross(a, b, q);
            if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        }
        return false;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Ear clipping of an anticlockwise ring; indices into the ring, three a triangle.</summary>
    internal static void EarClip(IReadOnlyList<Vector2> ring, List<int> triangles)
    {
        int n = ring.Count;
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = (i + n - 1) % n; next[i] = (i + 1) % n; }
        int left = n, cur = 0, stall = 0;
        const float Flat = 1e-9f;
        while (left > 3)
        {
            int a = prev[cur], c = next[cur];
            float turn = Cross(ring[a], ring[cur], ring[c]);
            bool cut;
            if (MathF.Abs(turn) <= Flat) cut = true; // a straight or doubled-back corner adds nothing
            else cut = turn > 0 && IsEar(a, cur, c);
            // With no ear left (a ring that touches itself), cut a convex corner anyway so it ends.
            if (!cut && stall > left && turn > 0) cut = true;
            if (!cut && stall > 2 * left) cut = true;
            if (cut)
            {
                if (turn > Flat) { triangles.Add(a); triangles.Add(cur); triangles.Add(c); }
                next[a] = c;
                prev[c] = a;
                left--;
                cur = a;
                stall = 0;
            }
            else
            {
                cur = c;
                stall++;
            }
        }
        int p = prev[cur], q = next[cur];
        if (Cross(ring[p], ring[cur], ring[q]) > Flat) { triangles.Add(p); triangles.Add(cur); triangles.Add(q); }

        bool IsEar(int ia, int ib, int ic)
        {
            Vector2 pa = ring[ia], pb = ring[ib], pc = ring[ic];
            float minX = MathF.Min(pa.X, MathF.Min(pb.X, pc.X)), maxX = MathF.Max(pa.X, MathF.Max(pb.X, pc.X));
            float minY = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)), maxY = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y));
            for (int i = next[ic]; i != ia; i = next[i])
            {
                var pt = ring[i];
                if (pt.X < minX || pt.X > maxX || pt.Y < minY || pt.Y > maxY) continue;
                if (pt == pa || pt == pb || pt == pc) continue;
                // On or inside the triangle blocks it.
                if (Cross(pa, pb, pt) >= 0 && Cross(pb, pc, pt) >= 0 && Cross(pc, pa, pt) >= 0) return false;
            }
            return true;
        }
    }
}
