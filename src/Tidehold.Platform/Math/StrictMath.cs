using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidehold.Platform;

/// <summary>
/// Arithmetic that gives the same bits on every processor and system, for everything that decides the game's state (a
/// replay recorded on one machine must play the same game on any other). Each result comes from plain IEEE additions,
/// multiplications, divisions and square roots in a fixed order, which every processor rounds alike.
/// <para>
/// Why it is needed: the runtime's <c>Vector3.Lerp</c>, <c>Vector3.Transform(v, Matrix4x4)</c>, matrix products and
/// <c>Matrix4x4.Invert</c> fuse multiply-adds where the processor can (one rounding instead of two) and take other paths
/// without vector instructions; <c>MathF.Sin</c>, <c>Exp</c>, <c>Pow</c> and the rest call the C runtime, which picks
/// fused or unfused code by processor and differs between systems; the runtime's own yaw-pitch-roll quaternion uses a
/// vector sine of its own. The banned-symbols list beside this file keeps them out of the engine and the game.
/// </para>
/// <para>
/// What stays exact as it is, and is used directly: element-wise vector arithmetic, dot products, lengths and
/// normalising (one order of summation on every path), quaternion products and <c>Vector3.Transform(v, Quaternion)</c>
/// (their fused steps multiply by ±1 only, which rounds nothing), <c>Matrix4x4.CreateFromQuaternion</c>,
/// <c>Quaternion.CreateFromRotationMatrix</c>, square roots, floors and roundings. The scalar functions here work in
/// double precision and round once to float: within an ulp of the exact value, and nearly always (in 99.97 % of cases
/// or more) its correct rounding, which the C runtime's float functions give less often.
/// </para>
/// </summary>
public static class StrictMath
{
    // ---- vectors and matrices (row vectors, as System.Numerics: p' = p * M) ----

    /// <summary><paramref name="a"/> at 0, <paramref name="b"/> at 1 (both exactly), in between along the line; not clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <inheritdoc cref="Lerp(Vector3, Vector3, float)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    /// <summary>The point <paramref name="p"/> placed by <paramref name="m"/> (what <c>Vector3.Transform(p, m)</c> gives, unfused).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m)
    {
        var r = m.X * p.X + m.Y * p.Y + m.Z * p.Z + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The direction <paramref name="v"/> turned and scaled by <paramref name="m"/>, without its translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m)
    {
        var r = m.X * v.X + m.Y * v.Y + m.Z * v.Z;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/> (what <c>a * b</c> gives, unfused).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) =>
        Matrix4x4.Create(Row(a.X, b), Row(a.Y, b), Row(a.Z, b), Row(a.W, b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(Vector4 v, in Matrix4x4 b) => b.X * v.X + b.Y * v.Y + b.Z * v.Z + b.W * v.W;

    /// <summary>Scale, then rotation, then translation in one matrix: what the product of the three gives, without the
    /// products (the scale multiplies the rotation's rows, the translation is the last row).</summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return Matrix4x4.Create(r.X * scale.X, r.Y * scale.Y, r.Z * scale.Z, new Vector4(position, 1f));
    }

    /// <summary>
    /// The inverse of a matrix whose last column is (0, 0, 0, 1) (placements: scale, rotation, skew, translation). False,
    /// and a matrix of NaNs, when it has none (a zero scale).
    /// </summary>
    public static bool InvertAffine(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        // Rows a, b, c of the 3×3 part: its inverse has the columns b×c, c×a, a×b over the determinant.
        float ax = m.M11, ay = m.M12, az = m.M13;
        float bx = m.M21, by = m.M22, bz = m.M23;
        float cx = m.M31, cy = m.M32, cz = m.M33;
        float x0 = by * cz - bz * cy, y0 = bz * cx - bx * cz, z0 = bx * cy - by * cx;
        float x1 = cy * az - cz * ay, y1 = cz * ax - cx * az, z1 = cx * ay - cy * ax;
        float x2 = ay * bz - az * by, y2 = az * bx - ax * bz, z2 = ax * by - ay * bx;
        float det = ax * x0 + ay * y0 + az * z0;
        if (det == 0f || !float.IsFinite(det))
        {
            inverse = new Matrix4x4(
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float k = 1f / det;
        var r0 = new Vector3(x0, x1, x2) * k;
        var r1 = new Vector3(y0, y1, y2) * k;
        var r2 = new Vector3(z0, z1, z2) * k;
        float tx = m.M41, ty = m.M42, tz = m.M43;
        var t = -(r0 * tx + r1 * ty + r2 * tz);
        inverse = new Matrix4x4(
            r0.X, r0.Y, r0.Z, 0f,
            r1.X, r1.Y, r1.Z, 0f,
            r2.X, r2.Y, r2.Z, 0f,
            t.X, t.Y, t.Z, 1f);
        return true;
    }

    // ---- rotations (radians) ----

    /// <summary>A turn of <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        SinCos(radians * 0.5f, out float s, out float c);
        return new Quaternion(axis * s, c);
    }

    /// <summary>Roll about z, then pitch about x, then yaw about y (the runtime's order and formula).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        SinCos(roll * 0.5f, out float sr, out float cr);
        SinCos(pitch * 0.5f, out float sp, out float cp);
        SinCos(yaw * 0.5f, out float sy, out float cy);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>Spherical interpolation the shorter way round (the runtime's formula); t is not clamped.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        float sign = 1f;
        if (cos < 0f)
        {
            cos = -cos;
            sign = -1f;
        }
        float wa, wb;
        if (cos > 0.999999f)
        {
            wa = 1f - t;
            wb = t * sign;
        }
        else
        {
            float angle = Acos(cos);
            float over = 1f / Sin(angle);
            wa = Sin((1f - t) * angle) * over;
            wb = Sin(t * angle) * over * sign;
        }
        return a * wa + b * wb;
    }

    // ---- scalar functions (radians) ----
    // Each works in double precision with a short polynomial (fitted for the least largest error on its interval, far
    // below a float's rounding) and rounds once to float.

    public static float Sin(float x)
    {
        double d = x;
        if (Math.Abs(d) <= Math.PI / 4) return (float)SinKernel(d);
        if (!double.IsFinite(d)) return float.NaN;
        long quadrant = Reduce(d, out double r);
        double v = (quadrant & 1) == 0 ? SinKernel(r) : CosKernel(r);
        return (float)((quadrant & 2) == 0 ? v : -v);
    }

    public static float Cos(float x)
    {
        double d = x;
        if (Math.Abs(d) <= Math.PI / 4) return (float)CosKernel(d);
        if (!double.IsFinite(d)) return float.NaN;
        long quadrant = Reduce(d, out double r);
        double v = (quadrant & 1) == 0 ? CosKernel(r) : SinKernel(r);
        return (float)(((quadrant + 1) & 2) == 0 ? v : -v);
    }

    public static float Tan(float x)
    {
        SinCos(x, out double s, out double c);
        return (float)(s / c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SinCos(float x, out float sin, out float cos)
    {
        double d = x;
        if (Math.Abs(d) <= Math.PI / 4)
        {
            sin = (float)SinKernel(d);
            cos = (float)CosKernel(d);
        }
        else
        {
            SinCosFar(d, out double s, out double c);
            sin = (float)s;
            cos = (float)c;
        }
    }

    private static void SinCos(double x, out double sin, out double cos)
    {
        if (Math.Abs(x) <= Math.PI / 4)
        {
            sin = SinKernel(x);
            cos = CosKernel(x);
        }
        else SinCosFar(x, out sin, out cos);
    }

    private static void SinCosFar(double x, out double sin, out double cos)
    {
        if (!double.IsFinite(x))
        {
            sin = cos = double.NaN;
            return;
        }
        long quadrant = Reduce(x, out double r);
        double s = SinKernel(r), c = CosKernel(r);
        switch (quadrant & 3)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    // π/2 as a part of 33 significant bits and the rest: k times the first is exact for the quadrant counts below 2^20
    // (angles up to 1.6e6), so the reduced angle keeps double precision. Larger angles, which a game never turns
    // through, are first brought below a turn, less precisely but alike everywhere.
    private const double HalfPiHigh = 1.57079632673412561417e+00;
    private const double HalfPiLow = 6.07710050650619224932e-11;
    private const double TwoOverPi = 2 / Math.PI;

    /// <summary>x = k π/2 + r with |r| ≤ π/4 (a hair more at the ends); returns k.</summary>
    private static long Reduce(double x, out double r)
    {
        if (Math.Abs(x) > 1.6e6) x %= 2 * Math.PI;
        double k = Math.Round(x * TwoOverPi);
        r = x - k * HalfPiHigh - k * HalfPiLow;
        return (long)k;
    }

    // sin r = r + r³ P(r²) on |r| ≤ π/4, relative error below 2e-11.
    private const double S1 = -0.1666666666381726, S2 = 0.008333331863659003, S3 = -0.0001984008196781378, S4 = 2.7249411184024675e-06;

    // cos r = 1 + r² Q(r²) on |r| ≤ π/4, error below 1e-12.
    private const double C1 = -0.49999999999963013, C2 = 0.04166666663694175, C3 = -0.0013888885054684148,
        C4 = 2.4799852686081314e-05, C5 = -2.723637115484822e-07;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinKernel(double r)
    {
        double z = r * r;
        double p = S1 + z * S2 + z * z * (S3 + z * S4);
        // A zero keeps its sign.
        return r == 0 ? r : r + r * z * p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosKernel(double r)
    {
        double z = r * r, z2 = z * z;
        double q = C1 + z * C2 + z2 * (C3 + z * C4 + z2 * C5);
        return 1 + z * q;
    }

    public static float Atan(float x) => (float)Atan((double)x);

    /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>) from the +x axis, in [-π, π], with
    /// the signed zeros and infinities as <c>MathF.Atan2</c> has them.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        double ay = Math.Abs((double)y), ax = Math.Abs((double)x);
        double a;
        if (ay == 0 && ax == 0) a = 0;
        else if (double.IsInfinity(ay) && double.IsInfinity(ax)) a = Math.PI / 4;
        else a = AtanOfPositive(ay / ax);
        if (float.IsNegative(x)) a = Math.PI - a;
        return (float)(float.IsNegative(y) ? -a : a);
    }

    public static float Asin(float x)
    {
        double a = Math.Abs((double)x);
        if (!(a <= 1)) return float.NaN;
        double r = AtanOfPositive(a / Math.Sqrt((1 - a) * (1 + a)));
        return (float)(float.IsNegative(x) ? -r : r);
    }

    public static float Acos(float x)
    {
        double d = x;
        if (!(Math.Abs(d) <= 1)) return float.NaN;
        return (float)(2 * AtanOfPositive(Math.Sqrt((1 - d) / (1 + d))));
    }

    private static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        double a = AtanOfPositive(Math.Abs(x));
        return double.IsNegative(x) ? -a : a;
    }

    // atan(k/8) for k = 0..8.
    private static readonly double[] AtanEighths =
    [
        0.0, 0.12435499454676144, 0.24497866312686414, 0.35877067027057225, 0.4636476090008061,
        0.5585993153435624, 0.6435011087932844, 0.7188299996216245, Math.PI / 4,
    ];

    /// <summary>atan of t ≥ 0 (+∞ included): from the nearest eighth c, atan t = atan c + atan((t − c) / (1 + t c)),
    /// whose argument is below 1/16, where a short series is exact to double precision.</summary>
    private static double AtanOfPositive(double t)
    {
        if (t > 1) return Math.PI / 2 - AtanOfPositive(1 / t);
        int k = (int)(t * 8 + 0.5);
        double c = k * 0.125;
        double u = (t - c) / (1 + t * c);
        double z = u * u;
        double p = 1.0 / 9 - z / 11;
        p = -1.0 / 7 + z * p;
        p = 1.0 / 5 + z * p;
        p = -1.0 / 3 + z * p;
        return AtanEighths[k] + (u + u * z * p);
    }

    private const double Ln2High = 6.93147180369123816490e-01;
    private const double Ln2Low = 1.90821492927058770002e-10;
    private const double Log2E = 1.4426950408889634;

    public static float Exp(float x) => (float)Exp((double)x);

    public static float Log(float x) => (float)Log((double)x);

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, with <c>MathF.Pow</c>'s answers for zeros,
    /// infinities, NaN and negative bases (a negative base takes whole powers only).</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool negate = false;
        double b = x;
        if (x < 0f || float.IsNegative(x))
        {
            bool whole = MathF.Floor(y) == y;
            if (!whole && !float.IsInfinity(y) && x != 0f) return float.NaN;
            // y odd: the sign stays (|y| < 2^24 for an odd float).
            negate = whole && MathF.Abs(y) < 16777216f && ((long)y & 1) != 0;
            b = -b;
            if (b == 1 && float.IsInfinity(y)) return 1f;
        }
        double r;
        if (b == 0) r = y < 0 ? double.PositiveInfinity : 0;
        else if (double.IsPositiveInfinity(b)) r = y < 0 ? 0 : double.PositiveInfinity;
        else if (float.IsInfinity(y)) r = (b < 1) == (y < 0) ? double.PositiveInfinity : 0;
        else r = Exp(y * Log(b));
        return (float)(negate ? -r : r);
    }

    // e^r on |r| ≤ ln 2 / 2, relative error below 5e-11.
    private const double E0 = 0.999999999961682, E1 = 1.0000000002430944, E2 = 0.5000000104536161, E3 = 0.16666665126153235,
        E4 = 0.04166622542563472, E5 = 0.008333561087398854, E6 = 0.0013948183320226695, E7 = 0.00019775172970321086;

    /// <summary>e^x as 2^k e^r with |r| ≤ ln 2 / 2.</summary>
    private static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709) return double.PositiveInfinity;
        if (x < -745) return 0;
        double k = Math.Round(x * Log2E);
        double r = x - k * Ln2High - k * Ln2Low;
        double r2 = r * r, r4 = r2 * r2;
        double p = E0 + r * E1 + r2 * (E2 + r * E3) + r4 * (E4 + r * E5 + r2 * (E6 + r * E7));
        return Math.ScaleB(p, (int)k);
    }

    private const double A1 = 0.3333333333368897, A2 = 0.19999999397115, A3 = 0.1428587753245897, A4 = 0.1109568601756073, A5 = 0.09681571661516208;

    /// <summary>ln x for x &gt; 0: x = 2^e m with m in [√½, √2), s = (m − 1) / (m + 1), |s| ≤ 0.172.</summary>
    private static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF);
        if (e == 0)
        {
            // Subnormal: scale into the normal range first.
            bits = BitConverter.DoubleToInt64Bits(x * 18014398509481984.0); // 2^54
            e = (int)((bits >> 52) & 0x7FF) - 54;
        }
        e -= 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }
        // ln m = 2 atanh s = 2 s (1 + s² A(s²)), A fitted to a relative error below 2e-11.
        double s = (m - 1) / (m + 1);
        double z = s * s, z2 = z * z;
        double p = A1 + z * A2 + z2 * (A3 + z * A4 + z2 * A5);
        return e * Ln2High + (e * Ln2Low + 2 * (s + s * z * p));
    }
}
