using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The outline of an island: the union of a few rectangles, each turned about the vertical. The ground's colliders are
/// exactly those boxes, so where the ground is drawn flat the character stands on it, and everything else drawn from the
/// coast (the beach running down under the water, the sand ring, the sea's shallows and foam) follows the same shore.
/// </summary>
public sealed class Coast
{
    /// <summary>A rectangle of land: centre (x, z), half its sides along its own x and z, turned by yaw degrees.</summary>
    public readonly record struct Piece(Vector2 Centre, Vector2 Half, float Yaw = 0f)
    {
        /// <summary>Metres from this rectangle's edge; negative inside.</summary>
        public float Distance(Vector2 p)
        {
            var local = p - Centre;
            if (Yaw != 0f)
            {
                float a = Yaw * MathF.PI / 180f, c = StrictMath.Cos(a), s = StrictMath.Sin(a);
                // The inverse of the piece's turn (a yaw turns +x towards -z).
                local = new Vector2(c * local.X - s * local.Y, s * local.X + c * local.Y);
            }
            var q = Vector2.Abs(local) - Half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        }

        /// <summary>This rectangle's point at local (x, z).</summary>
        public Vector2 Corner(float x, float z)
        {
            float a = Yaw * MathF.PI / 180f, c = StrictMath.Cos(a), s = StrictMath.Sin(a);
            return Centre + new Vector2(c * x + s * z, -s * x + c * z);
        }

        /// <summary>The part of the segment from <paramref name="a"/> to <paramref name="b"/> strictly inside this
        /// rectangle, as parameters along it; false when none is.</summary>
        public bool Clip(Vector2 a, Vector2 b, out float t0, out float t1)
        {
            float r = Yaw * MathF.PI / 180f, c = StrictMath.Cos(r), s = StrictMath.Sin(r);
            Vector2 la = a - Centre, lb = b - Centre;
            la = new Vector2(c * la.X - s * la.Y, s * la.X + c * la.Y);
            lb = new Vector2(c * lb.X - s * lb.Y, s * lb.X + c * lb.Y);
            var d = lb - la;
            t0 = 0f;
            t1 = 1f;
            // Each slab |x| < half.X and |z| < half.Y narrows the span (a little inside, so shared edges stay shore).
            return Slab(la.X, d.X, Half.X - 1e-4f, ref t0, ref t1) && Slab(la.Y, d.Y, Half.Y - 1e-4f, ref t0, ref t1) && t1 - t0 > 1e-6f;
        }

        private static bool Slab(float p, float d, float half, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-9f) return MathF.Abs(p) < half;
            float u = (-half - p) / d, v = (half - p) / d;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            return t0 < t1;
        }
    }

    private readonly Piece[] _pieces;
    // The shore itself: the pieces' sides, less the parts that lie inside another piece.
    private readonly (Vector2 A, Vector2 B)[] _shore;

    /// <param name="pieces">The land, in any order; pieces may overlap.</param>
    /// <param name="wobble">Metres the drawn shoreline wanders in and out of the true one (0: straight edges).</param>
    public Coast(IReadOnlyList<Piece> pieces, float wobble = 0f)
    {
        if (pieces.Count == 0) throw new ArgumentException("a coast needs land", nameof(pieces));
        _pieces = [.. pieces];
        Wobble = wobble;
        float extent = 0f;
        foreach (var piece in _pieces)
        {
            float a = piece.Yaw * MathF.PI / 180f, c = StrictMath.Cos(a), sn = StrictMath.Sin(a);
            foreach (var corner in (ReadOnlySpan<Vector2>)[piece.Half, new(-piece.Half.X, piece.Half.Y), -piece.Half, new(piece.Half.X, -piece.Half.Y)])
            {
                var w = piece.Centre + new Vector2(c * corner.X + sn * corner.Y, -sn * corner.X + c * corner.Y);
                extent = MathF.Max(extent, MathF.Max(MathF.Abs(w.X), MathF.Abs(w.Y)));
            }
        }
        Extent = MathF.Ceiling(extent * 2f) / 2f;
        _shore = Shoreline(_pieces);
    }

    private static (Vector2, Vector2)[] Shoreline(Piece[] pieces)
    {
        var shore = new List<(Vector2, Vector2)>();
        var cut = new List<(float, float)>();
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            Span<Vector2> corners = [p.Corner(p.Half.X, p.Half.Y), p.Corner(-p.Half.X, p.Half.Y), p.Corner(-p.Half.X, -p.Half.Y), p.Corner(p.Half.X, -p.Half.Y)];
            for (int e = 0; e < 4; e++)
            {
                Vector2 a = corners[e], b = corners[(e + 1) % 4];
                cut.Clear();
                for (int j = 0; j < pieces.Length; j++)
                    if (j != i && pieces[j].Clip(a, b, out float t0, out float t1)) cut.Add((t0, t1));
                cut.Sort();
                float from = 0f;
                foreach (var (t0, t1) in cut)
                {
                    if (t0 > from) shore.Add((StrictMath.Lerp(a, b, from), StrictMath.Lerp(a, b, t0)));
                    from = MathF.Max(from, t1);
                }
                if (from < 1f) shore.Add((StrictMath.Lerp(a, b, from), b));
            }
        }
        return [.. shore];
    }

    /// <summary>A square island of side <paramref name="size"/> centred on the origin.</summary>
    public static Coast Square(float size) => new([new Piece(Vector2.Zero, new Vector2(size / 2f))]);

    public IReadOnlyList<Piece> Pieces => _pieces;
    public float Wobble { get; }
    /// <summary>Half the side of the square, centred on the origin, that holds all the land.</summary>
    public float Extent { get; }

    /// <summary>Metres from the true shore (the colliders' edge) at (x, z): negative on land, positive over the water.</summary>
    public float TrueDistance(float x, float z)
    {
        var p = new Vector2(x, z);
        bool land = false;
        foreach (var piece in _pieces)
        {
            if (piece.Distance(p) >= 0f) continue;
            land = true;
            break;
        }
        float best = float.PositiveInfinity;
        foreach (var (a, b) in _shore)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        best = MathF.Sqrt(best);
        return land ? -best : best;
    }

    /// <summary>Metres from the drawn shore at (x, z): the true one wandering by up to half the wobble either way.</summary>
    public float Distance(float x, float z)
    {
        float d = TrueDistance(x, z);
        return Wobble == 0f ? d : d + Wobble * (Island.Noise(x * 0.35f + 5.3f, z * 0.35f - 2.1f) - 0.5f);
    }

    /// <summary>The way out to the nearest water from (x, z), flat and of length 1 (zero where it cannot tell).</summary>
    public Vector2 Outward(float x, float z)
    {
        const float h = 0.25f;
        var g = new Vector2(TrueDistance(x + h, z) - TrueDistance(x - h, z), TrueDistance(x, z + h) - TrueDistance(x, z - h));
        return g.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(g);
    }

    /// <summary>Whether (x, z) is on land at least <paramref name="margin"/> metres from the true shore.</summary>
    public bool OnLand(float x, float z, float margin = 0f) => TrueDistance(x, z) <= -margin;
}
