using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Host.Geometry;

/// <summary>
/// Plane geometry on the scripts' point and line tables, read and built straight on the Lua
/// stack (raw access, 64-bit floats). Stateless; scripts may still make one with "New".
/// </summary>
public sealed unsafe class Snake
{
    private const int TableType = 5;
    private const int NumberType = 3;
    private const int NilType = 0;

    public static double twoPointLength(double x1, double y1, double x2, double y2)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>
    /// Overlap of two rectangles by centres and extents; touching counts, NaN never overlaps.
    /// </summary>
    public static bool rectWithRect(double xMin, double yMin, double xMax, double yMax, double xMin1, double yMin1, double xMax1, double yMax1) =>
        Math.Abs(xMin + xMax - xMin1 - xMax1) <= Math.Abs(xMin - xMax) + Math.Abs(xMin1 - xMax1)
        && Math.Abs(yMin + yMax - yMin1 - yMax1) <= Math.Abs(yMin - yMax) + Math.Abs(yMin1 - yMax1);

    /// <summary>Lines between the points at keys 0 … length − 1, as a new table in the list's VM.</summary>
    public static LuaTable changePointListToLineList(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return OnStack(table, static (api, L, index, _, _) => PointsToLines(api, L, index), 0, 0);
    }

    /// <summary>Evenly spaced points along a line, carrying <paramref name="preLength"/> from the line before.</summary>
    public static LuaTable getViewListByLineKind1(LuaTable line, double preLength, double space)
    {
        ArgumentNullException.ThrowIfNull(line);
        return OnStack(line, static (api, L, index, a, b) => ViewList(api, L, index, a, b), preLength, space);
    }

    /// <summary>The script-facing form: the list is argument 1; the line list is left as the result.</summary>
    internal static int ChangePointListToLineList(LuaCall call)
    {
        var api = call.State.Api;
        var L = call.Thread;
        if (call.Count != 1 || api.lua_type(L, 1) != TableType)
        {
            throw new LuaException("invalid arguments to method: Zendra.Snake.changePointListToLineList");
        }

        PointsToLines(api, L, 1);
        return 1;
    }

    internal static int GetViewListByLineKind1(LuaCall call)
    {
        var api = call.State.Api;
        var L = call.Thread;
        if (call.Count != 3 || api.lua_type(L, 1) != TableType || api.lua_type(L, 2) != NumberType || api.lua_type(L, 3) != NumberType)
        {
            throw new LuaException("invalid arguments to method: Zendra.Snake.getViewListByLineKind1");
        }

        ViewList(api, L, 1, api.lua_tonumber(L, 2), api.lua_tonumber(L, 3));
        return 1;
    }

    private static LuaTable OnStack(LuaTable table, Action<LuaApi, nint, int, double, double> body, double a, double b)
    {
        var state = table.State;
        var api = state.Api;
        var L = state.Handle;
        var top = api.lua_gettop(L);
        try
        {
            api.lua_checkstack(L, 24);
            state.Push(L, table);
            body(api, L, top + 1, a, b);
            return (LuaTable)state.ToObject(L, -1)!;
        }
        finally
        {
            api.lua_settop(L, top);
        }
    }

    // Leaves the new line list on top of the stack. No try blocks here: the loop stays tight.
    // The field names are pushed once and copied from their slots, which costs less than
    // making each key string again.
    private static void PointsToLines(LuaApi api, nint L, int list)
    {
        var n = (int)api.lua_objlen(L, list);
        api.lua_createtable(L, n > 1 ? n - 1 : 0, 0);
        var result = api.lua_gettop(L);
        if (n <= 0)
        {
            return;
        }

        api.lua_checkstack(L, 24);
        var keys = result + 1;
        PushKey(api, L, "x"u8);
        PushKey(api, L, "y"u8);
        PushKey(api, L, "speedX"u8);
        PushKey(api, L, "speedY"u8);
        PushKey(api, L, "kind"u8);
        PushKey(api, L, "length"u8);
        PushKey(api, L, "xRange"u8);
        PushKey(api, L, "yRange"u8);
        PushKey(api, L, "point1"u8);
        PushKey(api, L, "point2"u8);
        api.lua_pushnil(L);
        var prev = keys + 10;
        var item = prev + 1;
        var lines = 0;
        var havePrev = false;
        var firstBad = -1;
        double px = 0, py = 0;
        for (var k = 0; k < n; k++)
        {
            api.lua_rawgeti(L, list, k);
            var type = api.lua_type(L, item);
            if (type == NilType && !havePrev)
            {
                api.lua_settop(L, prev);
                continue;
            }

            if (type != TableType)
            {
                throw new LuaException($"Snake.changePointListToLineList: the value at key {k} is {TypeName(api, L, item)}, not a point table");
            }

            // Each point is read once: as the second point of one line and the first of the next.
            for (var f = 0; f < 4; f++)
            {
                api.lua_pushvalue(L, keys + f);
                api.lua_rawget(L, item);
            }

            // A lone first point is never read, so its fields only matter once a second
            // follows; then its faults are reported before the second point's.
            if (havePrev && firstBad >= 0)
            {
                api.lua_settop(L, item);
                api.lua_pushvalue(L, prev);
                for (var f = 0; f < 4; f++)
                {
                    api.lua_pushvalue(L, keys + f);
                    api.lua_rawget(L, item + 1);
                }

                throw BadField(api, L, item + 1, firstBad);
            }

            if (api.lua_type(L, item + 1) != NumberType || api.lua_type(L, item + 2) != NumberType
                || api.lua_type(L, item + 3) != NumberType || api.lua_type(L, item + 4) != NumberType)
            {
                if (havePrev)
                {
                    throw BadField(api, L, item, k);
                }

                firstBad = k;
            }

            var x = api.lua_tonumber(L, item + 1);
            var y = api.lua_tonumber(L, item + 2);
            api.lua_settop(L, item);
            if (havePrev)
            {
                var dx = x - px;
                var dy = y - py;
                api.lua_createtable(L, 0, 6);
                var line = item + 1;
                api.lua_pushvalue(L, keys + 4);
                api.lua_pushinteger(L, 1);
                api.lua_rawset(L, line);
                api.lua_pushvalue(L, keys + 5);
                api.lua_pushnumber(L, Math.Sqrt((dx * dx) + (dy * dy)));
                api.lua_rawset(L, line);
                api.lua_pushvalue(L, keys + 6);
                api.lua_pushnumber(L, dx);
                api.lua_rawset(L, line);
                api.lua_pushvalue(L, keys + 7);
                api.lua_pushnumber(L, dy);
                api.lua_rawset(L, line);
                api.lua_pushvalue(L, keys + 8);
                api.lua_pushvalue(L, prev);
                api.lua_rawset(L, line);
                api.lua_pushvalue(L, keys + 9);
                api.lua_pushvalue(L, item);
                api.lua_rawset(L, line);
                api.lua_rawseti(L, result, ++lines);
            }

            api.lua_replace(L, prev);
            havePrev = true;
            px = x;
            py = y;
        }

        api.lua_settop(L, result);
    }

    private static LuaException BadField(LuaApi api, nint L, int item, int key)
    {
        ReadOnlySpan<string> names = ["x", "y", "speedX", "speedY"];
        for (var f = 0; f < 4; f++)
        {
            if (api.lua_type(L, item + 1 + f) != NumberType)
            {
                return new LuaException($"Snake.changePointListToLineList: the point at key {key} has {TypeName(api, L, item + 1 + f)} under \"{names[f]}\", not a number");
            }
        }

        return new LuaException("Snake.changePointListToLineList: bad point at key " + key);
    }

    private static void PushKey(LuaApi api, nint L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            api.lua_pushlstring(L, k, (nuint)key.Length);
        }
    }

    // Leaves the view result on top of the stack.
    private static void ViewList(LuaApi api, nint L, int line, double preLength, double space)
    {
        api.lua_createtable(L, 0, 2);
        var result = api.lua_gettop(L);
        api.lua_createtable(L, 0, 0);
        var points = result + 1;
        api.lua_pushvalue(L, points);
        SetTop(api, L, result, "points"u8);

        var length = Number(api, L, line, "length"u8);
        var whole = (length + preLength) / space;

        // A zero or tiny spacing would ask for an unbounded number of points: none are placed.
        var count = double.IsFinite(whole) && whole < int.MaxValue ? (int)Math.Floor(whole) : 0;
        api.lua_pushnumber(L, (length + preLength) - (count * space));
        SetTop(api, L, result, "last"u8);
        for (var i = 0; i < count; i++)
        {
            var t = ((i * space) - preLength) / length;
            var xRange = Number(api, L, line, "xRange"u8);
            var yRange = Number(api, L, line, "yRange"u8);
            PushField(api, L, line, "point1"u8);
            var point1 = api.lua_gettop(L);
            if (api.lua_type(L, point1) != TableType)
            {
                throw new LuaException("Snake.getViewListByLineKind1: the line has no \"point1\" table");
            }

            var x1 = Number(api, L, point1, "x"u8);
            var y1 = Number(api, L, point1, "y"u8);
            api.lua_settop(L, points);
            api.lua_createtable(L, 0, 2);
            var point = points + 1;
            SetNumber(api, L, point, "x"u8, (t * xRange) + x1);
            SetNumber(api, L, point, "y"u8, (t * yRange) + y1);
            api.lua_rawseti(L, points, i + 1);
        }

        api.lua_settop(L, result);
    }

    private static double Number(LuaApi api, nint L, int table, ReadOnlySpan<byte> key)
    {
        PushField(api, L, table, key);
        if (api.lua_type(L, -1) != NumberType)
        {
            var got = TypeName(api, L, -1);
            api.lua_settop(L, -2);
            throw new LuaException($"Snake.getViewListByLineKind1: {got} under \"{System.Text.Encoding.ASCII.GetString(key)}\", not a number");
        }

        var value = api.lua_tonumber(L, -1);
        api.lua_settop(L, -2);
        return value;
    }

    private static void PushField(LuaApi api, nint L, int table, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            api.lua_pushlstring(L, k, (nuint)key.Length);
        }

        api.lua_rawget(L, table);
    }

    private static void SetNumber(LuaApi api, nint L, int table, ReadOnlySpan<byte> key, double value)
    {
        fixed (byte* k = key)
        {
            api.lua_pushlstring(L, k, (nuint)key.Length);
        }

        api.lua_pushnumber(L, value);
        api.lua_rawset(L, table);
    }

    // Stores the value on top under the key in the table at tableIndex (popping the value).
    private static void SetTop(LuaApi api, nint L, int table, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            api.lua_pushlstring(L, k, (nuint)key.Length);
        }

        api.lua_insert(L, -2);
        api.lua_rawset(L, table);
    }

    private static string TypeName(LuaApi api, nint L, int index) => api.luaL_typename(L, index);
}
