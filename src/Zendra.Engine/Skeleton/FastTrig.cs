using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// Sine and cosine of angles in degrees by short polynomials after reduction to the nearest
/// quarter turn: within a few parts in ten million of the library's, exact at whole quarter turns,
/// without a branch, four angles at a time (once per bone per frame, so it counts).
/// </summary>
internal static class FastTrig
{
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        SinCosDegrees(Vector128.CreateScalar(degrees), out var sin, out var cos);
        return (sin.ToScalar(), cos.ToScalar());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SinCosDegrees(Vector128<float> degrees, out Vector128<float> sin, out Vector128<float> cos)
    {
        // degrees = 90 * quarters + x (x within ±45 degrees, in radians below).
        var quarters = Vector128.Round(degrees * (1f / 90f));
        var x = (degrees - (quarters * 90f)) * (MathF.PI / 180f);
        var x2 = x * x;
        var s = x * (Vector128<float>.One + (x2 * (Vector128.Create(-1f / 6f) + (x2 * (Vector128.Create(1f / 120f) + (x2 * (Vector128.Create(-1f / 5040f) + (x2 * (1f / 362880f)))))))));
        var c = Vector128<float>.One + (x2 * (Vector128.Create(-0.5f) + (x2 * (Vector128.Create(1f / 24f) + (x2 * (Vector128.Create(-1f / 720f) + (x2 * (1f / 40320f))))))));

        // Turning by q quarters: odd q swaps sine and cosine; the sine is negative for q = 2, 3
        // and the cosine for q = 1, 2 (a flip of the sign bit).
        var q = Vector128.ConvertToInt32(quarters);
        var swap = Vector128.Equals(q & Vector128<int>.One, Vector128<int>.One).AsSingle();
        var two = Vector128.Create(2);
        sin = (Vector128.ConditionalSelect(swap, c, s).AsInt32() ^ ((q & two) << 30)).AsSingle();
        cos = (Vector128.ConditionalSelect(swap, s, c).AsInt32() ^ (((q + Vector128<int>.One) & two) << 30)).AsSingle();
    }
}
