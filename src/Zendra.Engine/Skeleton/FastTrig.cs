namespace Zendra.Engine.Skeleton;

/// <summary>
/// Sine and cosine of an angle in degrees by short polynomials after reduction to the nearest
/// quarter turn: within a few parts in ten million of the library's, exact at whole quarter turns,
/// without a branch, and several times cheaper, which counts once per bone per frame.
/// </summary>
internal static class FastTrig
{
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        // degrees = 90 * quarter + x (x within ±45 degrees, in radians below).
        var quarters = MathF.Round(degrees * (1f / 90f));
        var x = (degrees - (quarters * 90f)) * (MathF.PI / 180f);
        var x2 = x * x;
        var sin = x * (1f + (x2 * ((-1f / 6f) + (x2 * ((1f / 120f) + (x2 * ((-1f / 5040f) + (x2 * (1f / 362880f)))))))));
        var cos = 1f + (x2 * (-0.5f + (x2 * ((1f / 24f) + (x2 * ((-1f / 720f) + (x2 * (1f / 40320f))))))));

        // Turning by q quarters: odd q swaps sine and cosine; the sine is negative for q = 2, 3
        // and the cosine for q = 1, 2. Done on the bits, as the quarter changes from bone to bone.
        var q = (int)quarters;
        var swap = (uint)-(q & 1);
        var sinBits = BitConverter.SingleToUInt32Bits(sin);
        var cosBits = BitConverter.SingleToUInt32Bits(cos);
        var s = (sinBits & ~swap) | (cosBits & swap);
        var c = (cosBits & ~swap) | (sinBits & swap);
        s ^= (uint)(q & 2) << 30;
        c ^= (uint)((q + 1) & 2) << 30;
        return (BitConverter.UInt32BitsToSingle(s), BitConverter.UInt32BitsToSingle(c));
    }
}
