namespace Zendra.Lua;

/// <summary>
/// Boxed numbers handed to the host as objects. s_small whole numbers (counts, indexes, ids) are
/// the most common results, and a box is never written to, so those share one box each.
/// </summary>
internal static class LuaNumberBoxes
{
    private const int Cached = 256;
    private static readonly object[] s_small = MakeSmall();

    public static object Box(double d)
    {
        int i = (int)d;
        // The bit compare keeps -0 and NaN out of the shared boxes.
        if ((uint)i < Cached && BitConverter.DoubleToInt64Bits(i) == BitConverter.DoubleToInt64Bits(d))
        {
            return s_small[i];
        }

        return d;
    }

    private static object[] MakeSmall()
    {
        var boxes = new object[Cached];
        for (int i = 0; i < Cached; i++)
        {
            boxes[i] = (double)i;
        }

        return boxes;
    }
}
