namespace Zendra.Engine.Skeleton;

/// <summary>
/// Sine and cosine of an angle in degrees by polynomials after reduction to a quarter turn:
/// within a few parts in ten million of the library's, and several times cheaper, which counts
/// once per bone per frame.
/// </summary>
internal static class FastTrig
{
    private const float HalfPi = MathF.PI / 2f;

    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        var turns = degrees * (1f / 360f);
        turns -= MathF.Round(turns);
        var x = turns * (2f * MathF.PI);
        var cosSign = 1f;

        // Fold into [-pi/2, pi/2]: the sine keeps its value, the cosine changes sign.
        if (x > HalfPi)
        {
            x = MathF.PI - x;
            cosSign = -1f;
        }
        else if (x < -HalfPi)
        {
            x = -MathF.PI - x;
            cosSign = -1f;
        }

        var x2 = x * x;
        var sin = x * (1f + (x2 * ((-1f / 6f) + (x2 * ((1f / 120f) + (x2 * ((-1f / 5040f) + (x2 * ((1f / 362880f) + (x2 * (-1f / 39916800f)))))))))));
        var cos = 1f + (x2 * (-0.5f + (x2 * ((1f / 24f) + (x2 * ((-1f / 720f) + (x2 * ((1f / 40320f) + (x2 * ((-1f / 3628800f) + (x2 * (1f / 479001600f))))))))))));
        return (sin, cos * cosSign);
    }
}
