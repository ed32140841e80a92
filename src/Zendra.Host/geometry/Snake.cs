using Zendra.Lua;

namespace Zendra.Host.Geometry;

/// <summary>
/// Plane geometry on the scripts' point and line tables, read and built straight on the Lua
/// stack (raw access, 64-bit floats). Stateless; scripts may still make one with "New".
/// </summary>
public sealed class Snake
{
    public static double twoPointLength(double x1, double y1, double x2, double y2)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>Overlap of two rectangles by centres and extents; touching counts, NaN never overlaps.</summary>
    public static bool rectWithRect(double xMin, double yMin, double xMax, double yMax, double xMin1, double yMin1, double xMax1, double yMax1) =>
        Math.Abs(xMin + xMax - xMin1 - xMax1) <= Math.Abs(xMin - xMax) + Math.Abs(xMin1 - xMax1)
        && Math.Abs(yMin + yMax - yMin1 - yMax1) <= Math.Abs(yMin - yMax) + Math.Abs(yMin1 - yMax1);

    /// <summary>Lines between the points at keys 0 … length − 1, as a new table in the list's VM.</summary>
    public static LuaTable changePointListToLineList(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var s = new LuaStack(table.State);
        var top = s.Top;
        try
        {
            s.Reserve(24);
            s.Push(table);
            PointsToLines(s, top + 1);
            return (LuaTable)s.ValueAt(-1)!;
        }
        finally
        {
            s.SetTop(top);
        }
    }

    /// <summary>Evenly spaced points along a line, carrying <paramref name="preLength"/> from the line before.</summary>
    public static LuaTable getViewListByLineKind1(LuaTable line, double preLength, double space)
    {
        ArgumentNullException.ThrowIfNull(line);
        var s = new LuaStack(line.State);
        var top = s.Top;
        try
        {
            s.Reserve(24);
            s.Push(line);
            ViewList(s, top + 1, preLength, space);
            return (LuaTable)s.ValueAt(-1)!;
        }
        finally
        {
            s.SetTop(top);
        }
    }

    /// <summary>The script-facing form: the list is argument 1; the line list is the result.</summary>
    internal static int ChangePointListToLineList(LuaCall call)
    {
        var s = new LuaStack(call);
        if (call.Count != 1 || s.TypeAt(1) != LuaStack.Table)
        {
            return LuaCall.NoMatch;
        }

        s.Reserve(24);
        PointsToLines(s, 1);
        return 1;
    }

    internal static int GetViewListByLineKind1(LuaCall call)
    {
        var s = new LuaStack(call);
        if (call.Count != 3 || s.TypeAt(1) != LuaStack.Table || s.TypeAt(2) != LuaStack.Number || s.TypeAt(3) != LuaStack.Number)
        {
            return LuaCall.NoMatch;
        }

        s.Reserve(24);
        ViewList(s, 1, s.NumberAt(2), s.NumberAt(3));
        return 1;
    }

    // Leaves the new line list on top of the stack. No try blocks here, so the loop stays tight.
    // The field names are pushed once and copied from their slots, which costs less than making
    // each key string again.
    private static void PointsToLines(LuaStack s, int list)
    {
        var n = s.LengthOf(list);
        s.PushTable(n > 1 ? n - 1 : 0, 0);
        var result = s.Top;
        if (n <= 0)
        {
            return;
        }

        var keys = result + 1;
        s.PushString("x"u8);
        s.PushString("y"u8);
        s.PushString("speedX"u8);
        s.PushString("speedY"u8);
        s.PushString("kind"u8);
        s.PushString("length"u8);
        s.PushString("xRange"u8);
        s.PushString("yRange"u8);
        s.PushString("point1"u8);
        s.PushString("point2"u8);
        s.PushNil();
        var prev = keys + 10;
        var item = prev + 1;
        var lines = 0;
        var havePrev = false;
        var firstBad = -1;
        double px = 0, py = 0;
        for (var k = 0; k < n; k++)
        {
            s.GetIndex(list, k);
            var type = s.TypeAt(item);
            if (type == LuaStack.Nil && !havePrev)
            {
                s.SetTop(prev);
                continue;
            }

            if (type != LuaStack.Table)
            {
                throw new LuaException($"Snake.changePointListToLineList: the value at key {k} is {s.TypeNameAt(item)}, not a point table");
            }

            // A lone first point is never read, so its fields only matter once a second follows;
            // then its faults are reported before the second point's.
            if (havePrev && firstBad >= 0)
            {
                s.SetTop(item);
                s.PushCopy(prev);
                ReadFields(s, keys, item + 1);
                throw BadField(s, item + 1, firstBad);
            }

            // Each point is read once: as the second point of one line and the first of the next.
            ReadFields(s, keys, item);
            if (s.TypeAt(item + 1) != LuaStack.Number || s.TypeAt(item + 2) != LuaStack.Number
                || s.TypeAt(item + 3) != LuaStack.Number || s.TypeAt(item + 4) != LuaStack.Number)
            {
                if (havePrev)
                {
                    throw BadField(s, item, k);
                }

                firstBad = k;
            }

            var x = s.NumberAt(item + 1);
            var y = s.NumberAt(item + 2);
            s.SetTop(item);
            if (havePrev)
            {
                var dx = x - px;
                var dy = y - py;
                s.PushTable(0, 6);
                var line = item + 1;
                s.PushCopy(keys + 4);
                s.PushInteger(1);
                s.SetField(line);
                s.PushCopy(keys + 5);
                s.PushNumber(Math.Sqrt((dx * dx) + (dy * dy)));
                s.SetField(line);
                s.PushCopy(keys + 6);
                s.PushNumber(dx);
                s.SetField(line);
                s.PushCopy(keys + 7);
                s.PushNumber(dy);
                s.SetField(line);
                s.PushCopy(keys + 8);
                s.PushCopy(prev);
                s.SetField(line);
                s.PushCopy(keys + 9);
                s.PushCopy(item);
                s.SetField(line);
                s.SetIndex(result, ++lines);
            }

            s.Replace(prev);
            havePrev = true;
            px = x;
            py = y;
        }

        s.SetTop(result);
    }

    // Pushes point.x, point.y, point.speedX, point.speedY above the point.
    private static void ReadFields(LuaStack s, int keys, int point)
    {
        for (var f = 0; f < 4; f++)
        {
            s.PushCopy(keys + f);
            s.GetField(point);
        }
    }

    private static LuaException BadField(LuaStack s, int point, int key)
    {
        ReadOnlySpan<string> names = ["x", "y", "speedX", "speedY"];
        for (var f = 0; f < 4; f++)
        {
            if (s.TypeAt(point + 1 + f) != LuaStack.Number)
            {
                return new LuaException($"Snake.changePointListToLineList: the point at key {key} has {s.TypeNameAt(point + 1 + f)} under \"{names[f]}\", not a number");
            }
        }

        return new LuaException("Snake.changePointListToLineList: bad point at key " + key);
    }

    // Leaves the view result on top of the stack.
    private static void ViewList(LuaStack s, int line, double preLength, double space)
    {
        s.PushTable(0, 2);
        var result = s.Top;
        s.PushTable(0, 0);
        var points = result + 1;
        s.PushString("points"u8);
        s.PushCopy(points);
        s.SetField(result);

        var length = Number(s, line, "length"u8);
        var whole = (length + preLength) / space;

        // A zero or tiny spacing would ask for an unbounded number of points: none are placed.
        var count = double.IsFinite(whole) && whole < int.MaxValue ? (int)Math.Floor(whole) : 0;
        s.PushString("last"u8);
        s.PushNumber((length + preLength) - (count * space));
        s.SetField(result);
        for (var i = 0; i < count; i++)
        {
            var t = ((i * space) - preLength) / length;
            var xRange = Number(s, line, "xRange"u8);
            var yRange = Number(s, line, "yRange"u8);
            s.PushString("point1"u8);
            s.GetField(line);
            var point1 = s.Top;
            if (s.TypeAt(point1) != LuaStack.Table)
            {
                throw new LuaException("Snake.getViewListByLineKind1: the line has no \"point1\" table");
            }

            var x1 = Number(s, point1, "x"u8);
            var y1 = Number(s, point1, "y"u8);
            s.SetTop(points);
            s.PushTable(0, 2);
            var point = points + 1;
            s.PushString("x"u8);
            s.PushNumber((t * xRange) + x1);
            s.SetField(point);
            s.PushString("y"u8);
            s.PushNumber((t * yRange) + y1);
            s.SetField(point);
            s.SetIndex(points, i + 1);
        }

        s.SetTop(result);
    }

    private static double Number(LuaStack s, int table, ReadOnlySpan<byte> key)
    {
        s.PushString(key);
        s.GetField(table);
        if (s.TypeAt(-1) != LuaStack.Number)
        {
            var got = s.TypeNameAt(-1);
            s.SetTop(-2);
            throw new LuaException($"Snake.getViewListByLineKind1: {got} under \"{System.Text.Encoding.ASCII.GetString(key)}\", not a number");
        }

        var value = s.NumberAt(-1);
        s.SetTop(-2);
        return value;
    }
}
