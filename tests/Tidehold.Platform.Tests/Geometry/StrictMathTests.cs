/*
 * Puts StrictMath through two kinds of check: comparison with the runtime's Math and
 * System.Numerics, and a pinned hash of its own output. The scalar theories pass a name to Case,
 * which supplies the strict function, its double reference and an input generator, and measure the
 * gap with Ulps. The matrix, vector and rotation facts draw random placements and compare within
 * tolerances. The random inputs come from fixed seeds, so the number and order of draws decide
 * which values a test sees; for the pinned hash that order is part of the expected result.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Geometry;

/// <summary>
/// The game's own arithmetic (the same bits on every machine) against the runtime's: within an ulp of the exact value,
/// the runtime's answers for zeros, infinities and NaN, the matrix and rotation helpers equal to the runtime's up to
/// its fused roundings; and its results pinned, so a machine that computes them otherwise fails here.
/// </summary>
public sealed class StrictMathTests
{
    /// <summary>
    /// Each name must match an arm of Case, which throws ArgumentException for one it doesn't know.
    /// </summary>
    public static TheoryData<string> Functions => ["sin", "cos", "tan", "atan", "atan2", "asin", "acos", "exp", "log", "pow"];

    /// <summary>The function under test and the exact (double) one it stands for, on inputs of its domain.</summary>
    private static (Func<float, float, float> Strict, Func<double, double, double> Exact, Func<Random, (float, float)> Input) Case(string name) => name switch
    {
        "sin" => ((x, _) => StrictMath.Sin(x), (x, _) => Math.Sin(x), r => (Wide(r), 0f)),
        "cos" => ((x, _) => StrictMath.Cos(x), (x, _) => Math.Cos(x), r => (Wide(r), 0f)),
        "tan" => ((x, _) => StrictMath.Tan(x), (x, _) => Math.Tan(x), r => (Wide(r), 0f)),
        "atan" => ((x, _) => StrictMath.Atan(x), (x, _) => Math.Atan(x), r => (Wide(r), 0f)),
        "atan2" => ((y, x) => StrictMath.Atan2(y, x), Math.Atan2, r => (Wide(r), Wide(r))),
        "asin" => ((x, _) => StrictMath.Asin(x), (x, _) => Math.Asin(x), r => ((float)(r.NextDouble() * 2 - 1), 0f)),
        "acos" => ((x, _) => StrictMath.Acos(x), (x, _) => Math.Acos(x), r => ((float)(r.NextDouble() * 2 - 1), 0f)),
        "exp" => ((x, _) => StrictMath.Exp(x), (x, _) => Math.Exp(x), r => ((float)(r.NextDouble() * 200 - 100), 0f)),
        "log" => ((x, _) => StrictMath.Log(x), (x, _) => Math.Log(x), r => ((float)Math.Exp(r.NextDouble() * 160 - 80), 0f)),
        "pow" => (StrictMath.Pow, Math.Pow, r => ((float)Math.Exp(r.NextDouble() * 8 - 4), (float)(r.NextDouble() * 20 - 10))),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Mostly angles a game meets, now and then a large or a tiny one.</summary>
    private static float Wide(Random r) => r.Next(8) switch
    {
        0 => (float)((r.NextDouble() * 2 - 1) * 1e6),
        1 => (float)((r.NextDouble() * 2 - 1) * 1e-6),
        _ => (float)((r.NextDouble() * 2 - 1) * 20),
    };

    /// <summary>
    /// Counts the representable floats between two values by subtracting their bit patterns: 1f is
    /// 0x3F800000 and the next float 0x3F800001, so they lie 1 apart. Widening to long before the
    /// subtraction keeps it from overflowing. The sign bit puts values of opposite sign far apart,
    /// even 0f and -0f, which come out 2147483648 apart.
    /// </summary>
    private static long Ulps(float a, float b) =>
        Math.Abs((long)BitConverter.SingleToInt32Bits(a) - BitConverter.SingleToInt32Bits(b));

    [Theory]
    [MemberData(nameof(Functions))]
    public void EachFunction_IsWithinAnUlpOfTheExactValue(string name)
    {
        // The second argument is a constant 0 for the functions of one argument, whose lambdas
        // ignore it. For atan2 the pair is in call order, so x below holds the ordinate and y the
        // abscissa.
        var (strict, exact, input) = Case(name);
        var random = new Random(17);
        for (int i = 0; i < 200_000; i++)
        {
            var (x, y) = input(random);
            // The double result is rounded to float first, so the allowed ulp is counted from the
            // nearest float and not from the double itself. Above about 88.7 exp overflows that
            // cast to infinity, and the strict result is then held to infinity's bit pattern.
            float expected = (float)exact(x, y), actual = strict(x, y);
            // Near zero an ulp is too fine a measure. With exp's inputs running from -100 to 100,
            // results below about x = -69 fall under 1e-30, and near -100 they are subnormal
            // (about 4e-44). The pair is skipped only if both are tiny, so a strict result that is
            // wrongly large still fails.
            if (MathF.Abs(expected) < 1e-30f && MathF.Abs(actual) < 1e-30f) continue;
            Assert.True(Ulps(expected, actual) <= 1, $"{name}({x:R}, {y:R}) = {actual:R}, exactly {exact(x, y):R}");
        }
    }

    /// <summary>
    /// Arguments stand in call order, so an atan2 row is (y, x); rows for functions of one argument
    /// carry an unused 0. The signed zeros matter: atan2(0, -1) is π while atan2(-0, -1) is -π, and
    /// pow(-0, -3) is negative infinity while pow(-0, -2) is positive infinity. pow(10, 40) and
    /// pow(10, -50) fit in a double but overflow and underflow a float.
    /// </summary>
    public static TheoryData<string, float, float> Edges => new()
    {
        { "atan2", 0f, 0f }, { "atan2", 0f, -0f }, { "atan2", -0f, 0f }, { "atan2", -0f, -0f },
        { "atan2", 1f, 0f }, { "atan2", -1f, -0f }, { "atan2", 0f, -1f }, { "atan2", -0f, -1f },
        { "atan2", float.PositiveInfinity, float.PositiveInfinity }, { "atan2", float.PositiveInfinity, float.NegativeInfinity },
        { "atan2", float.NegativeInfinity, 3f }, { "atan2", 3f, float.NegativeInfinity }, { "atan2", -3f, float.PositiveInfinity },
        { "atan2", float.NaN, 1f }, { "atan2", 1f, float.NaN },
        { "pow", 0f, 3f }, { "pow", -0f, 3f }, { "pow", -0f, 2f }, { "pow", 0f, -3f }, { "pow", -0f, -3f }, { "pow", -0f, -2f },
        { "pow", -2f, 3f }, { "pow", -2f, 2f }, { "pow", -2f, -3f }, { "pow", -2f, 0.5f }, { "pow", -1f, float.PositiveInfinity },
        { "pow", 1f, float.NaN }, { "pow", float.NaN, 0f }, { "pow", 0.5f, float.PositiveInfinity }, { "pow", 2f, float.NegativeInfinity },
        { "pow", float.PositiveInfinity, -1f }, { "pow", float.NegativeInfinity, 3f }, { "pow", float.NegativeInfinity, 2f },
        { "pow", float.NegativeInfinity, -3f }, { "pow", 10f, 40f }, { "pow", 10f, -50f }, { "pow", 2f, 10f }, { "pow", 1.5f, 1e9f },
        { "exp", 0f, 0f }, { "exp", 100f, 0f }, { "exp", -110f, 0f }, { "exp", float.NegativeInfinity, 0f }, { "exp", float.NaN, 0f },
        { "log", 0f, 0f }, { "log", -1f, 0f }, { "log", 1f, 0f }, { "log", float.PositiveInfinity, 0f }, { "log", float.Epsilon, 0f },
        { "asin", 1f, 0f }, { "asin", -1f, 0f }, { "asin", 1.5f, 0f }, { "asin", -0f, 0f }, { "acos", 1f, 0f }, { "acos", -1f, 0f }, { "acos", 2f, 0f },
        { "sin", 0f, 0f }, { "sin", -0f, 0f }, { "sin", float.PositiveInfinity, 0f }, { "cos", float.NaN, 0f }, { "tan", 0f, 0f },
        { "atan", float.PositiveInfinity, 0f }, { "atan", float.NegativeInfinity, 0f }, { "atan", -0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void ZerosInfinitiesAndNaN_GiveTheRuntimesAnswers(string name, float x, float y)
    {
        // The random input generator is dropped, since the rows supply the arguments.
        var (strict, exact, _) = Case(name);
        // The cast brings the reference into float range: 1e40 becomes infinity and 1e-50 becomes
        // zero, the answers the strict function must give too.
        float expected = (float)exact(x, y), actual = strict(x, y);
        // NaN has many bit patterns, so the NaN case asks only whether the result is NaN.
        // Elsewhere IsNegative reads the sign bit, which tells -0 from 0 where == would not.
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(actual), $"{name}({x}, {y}) = {actual}, not NaN");
        else Assert.True(Ulps(expected, actual) <= 1 && float.IsNegative(expected) == float.IsNegative(actual), $"{name}({x}, {y}) = {actual:R}, not {expected:R}");
    }

    /// <summary>
    /// Takes four draws per call, each component from -0.5 up to 0.5, and scales the result to unit
    /// length.
    /// </summary>
    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));

    /// <summary>
    /// Size is the full width of the range, not its reach: 40 gives components from -20 up to 20.
    /// </summary>
    private static Vector3 RandomVector(Random r, float size) =>
        new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f) * size;

    /// <summary>
    /// The tolerance is absolute and per element. A NaN in either matrix makes the comparison false
    /// and so fails.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float eps)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.True(MathF.Abs(expected[row, col] - actual[row, col]) <= eps, $"[{row},{col}]: {actual[row, col]}, not {expected[row, col]}");
    }

    /// <summary>
    /// The tolerance bounds the length of the difference, not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"{actual}, not {expected}");

    [Fact]
    public void Placements_AreTheRuntimesUpToItsFusedRoundings()
    {
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var p = RandomVector(random, 40f);
            var q = RandomRotation(random);
            // Components run from -1.3 up to 1.7, so mirrored and strongly squashed scales are
            // covered as well as ordinary ones.
            var s = new Vector3(0.2f) + RandomVector(random, 3f) * new Vector3(1, 1, 1);
            var composed = StrictMath.Compose(p, q, s);
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // then rotate, then translate. Compose must keep that order.
            Near(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p), composed, 1e-5f);
            var parent = StrictMath.Compose(RandomVector(random, 40f), RandomRotation(random), new Vector3(1.5f, 0.5f, 2f));
            // The child stands on the left for the same reason: its placement applies before the
            // parent's. With a rotated parent and an uneven scale, world may be sheared, which
            // makes InvertAffine handle more than a plain placement.
            var world = StrictMath.Multiply(composed, parent);
            Near(composed * parent, world, 1e-4f);

            var v = RandomVector(random, 10f);
            Near(Vector3.Transform(v, world), StrictMath.Transform(v, world), 1e-4f);
            // TransformNormal leaves out the translation, which Transform adds.
            Near(Vector3.TransformNormal(v, world), StrictMath.TransformNormal(v, world), 1e-4f);
            Assert.True(StrictMath.InvertAffine(world, out var inverse));
            // A round trip gathers the rounding of two transforms and an inversion, so it gets the
            // loosest tolerance here.
            Near(v, StrictMath.Transform(StrictMath.Transform(v, world), inverse), 1e-3f);
            Near(Matrix4x4.Identity, StrictMath.Multiply(world, inverse), 1e-4f);

            var a = RandomVector(random, 10f);
            // Both ends must be exact, not merely near. A formula such as a + (v - a) * t can miss
            // v by a rounding at t = 1.
            Assert.Equal(a, StrictMath.Lerp(a, v, 0f));
            Assert.Equal(v, StrictMath.Lerp(a, v, 1f));
            Near(Vector3.Lerp(a, v, 0.3f), StrictMath.Lerp(a, v, 0.3f), 1e-5f);
        }
        // A zero Y scale flattens space and leaves no inverse. The method must return false and
        // fill the result with NaN, here sampled at the first and last diagonal elements, so that
        // use of it shows up at once.
        Assert.False(StrictMath.InvertAffine(StrictMath.Compose(Vector3.One, Quaternion.Identity, new Vector3(1, 0, 1)), out var none));
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M44));
    }

    [Fact]
    public void Rotations_AreTheRuntimesUpToItsRoundings()
    {
        var random = new Random(9);
        for (int i = 0; i < 500; i++)
        {
            // The range from -7 to 7 passes a full turn (about 6.28) both ways, so angles that
            // wrap are covered.
            float yaw = (float)(random.NextDouble() * 14 - 7), pitch = (float)(random.NextDouble() * 14 - 7), roll = (float)(random.NextDouble() * 14 - 7);
            Assert.True(Quat.Angle(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), StrictMath.FromYawPitchRoll(yaw, pitch, roll)) < 0.01f);
            // CreateFromAxisAngle expects an axis of unit length.
            var axis = Vector3.Normalize(RandomVector(random, 1f) + new Vector3(0.01f));
            Assert.True(Quat.Angle(Quaternion.CreateFromAxisAngle(axis, yaw), StrictMath.FromAxisAngle(axis, yaw)) < 0.01f);
            Quaternion a = RandomRotation(random), b = RandomRotation(random);
            float t = (float)random.NextDouble();
            Assert.True(Quat.Angle(Quaternion.Slerp(a, b, t), StrictMath.Slerp(a, b, t)) < 0.01f);
        }
    }

    /// <summary>
    /// What these functions give, pinned: a processor, runtime or system that rounds any of them otherwise fails here
    /// (and every replay would part there). Change the value only with a change of the functions themselves.
    /// </summary>
    [Fact]
    public void TheirBits_AreTheSameOnEveryMachine()
    {
        ulong hash = 14695981039346656037;
        // Folds in the raw bits, so a change in the last place, or 0 turning into -0, alters the
        // hash. The product wraps at 64 bits. Values mix with those before them, so the order of
        // the Add calls matters as much as the values.
        void Add(float value)
        {
            hash ^= BitConverter.SingleToUInt32Bits(value);
            hash *= 1099511628211;
        }
        var random = new Random(23);
        for (int i = 0; i < 20_000; i++)
        {
            // Wide draws twice and u once. Adding, removing or reordering draws changes the inputs
            // that follow, and with them the hash.
            float x = Wide(random), y = Wide(random), u = (float)(random.NextDouble() * 2 - 1);
            StrictMath.SinCos(x, out float s, out float c);
            Add(s);
            Add(c);
            Add(StrictMath.Tan(x));
            Add(StrictMath.Atan2(y, x));
            Add(StrictMath.Asin(u));
            Add(StrictMath.Acos(u));
            // Keeps the argument within -80 to 80, where exp neither overflows a float nor becomes
            // subnormal.
            Add(StrictMath.Exp(u * 80f));
            Add(StrictMath.Log(MathF.Abs(x)));
            Add(StrictMath.Pow(MathF.Abs(u) * 4f, y * 0.2f));
            var q = StrictMath.FromYawPitchRoll(x, y, u);
            // The scale lies between 1 and 2 on all axes, so the matrix can be inverted and the
            // result of InvertAffine needn't be checked.
            var m = StrictMath.Compose(new Vector3(x, y, u), q, new Vector3(1f + MathF.Abs(u)));
            StrictMath.InvertAffine(m, out var inverse);
            // One point carries the roundings of Lerp, Compose, InvertAffine, Multiply and
            // Transform into the hash.
            var p = StrictMath.Transform(StrictMath.Lerp(new Vector3(y), new Vector3(u), u), StrictMath.Multiply(m, inverse));
            Add(p.X);
            Add(p.Y);
            Add(p.Z);
            var turned = StrictMath.Slerp(q, Quaternion.Identity, MathF.Abs(u));
            Add(turned.X);
            Add(turned.W);
        }
        // Covers 14 values from each of 20,000 rounds. A mismatch says only that some bit differs;
        // the other tests help show which function moved.
        Assert.Equal(0xdabf488958ba01a1UL, hash);
    }
}
