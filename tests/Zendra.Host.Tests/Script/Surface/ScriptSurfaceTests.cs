/*
 * Checks the names that Lua scripts can reach against two text lists, HostSurface.txt and
 * EngineSurface.txt. Read and Group turn each list into classes with their names. The first test
 * hands these to the Lua chunk in Walk as tables, next to a table built from the runtime's own
 * class registrations. The chunk returns "ok" or a sentence about the first mismatch, so a failed
 * assertion says which class or name is wrong. The second test builds two host types from a script
 * and compares the values that come back.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Surface;

/// <summary>
/// The whole script-facing surface walked from Lua: every class at its place, every name, "New"
/// exactly where allowed, "__tostring", "__eq" on components; no extra name on a host class.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// Body of a Lua function that takes four tables: names per class, class order, registrations
    /// per class, and the set of host classes. Paths and "New" are looked up with rawget, so a
    /// value supplied only through a metatable does not count there, while cls[name] also accepts
    /// inherited names. A delegate type must reject the number 1 with the exact constructor message
    /// and hand back print unchanged.
    /// </summary>
    private const string Walk = """
        local expected, order, registered, host = ...
        local function resolve(path)
          local v = _G
          for part in string.gmatch(path, "[^.]+") do
            if type(v) ~= "table" then return nil end
            v = rawget(v, part)
          end
          return v
        end
        for _, cname in ipairs(order) do
          local cls = resolve(cname)
          if cls == nil then return "missing class " .. cname end
          if tostring(cls) ~= cname then return "class " .. cname .. " has no __tostring naming it" end
          local reg = registered[cname]
          if reg == nil then return "class " .. cname .. " is not registered" end
          local want = expected[cname]
          for _, name in ipairs(want) do
            local kind = reg.all[name]
            if kind == nil then return "missing name " .. cname .. "." .. name end
            -- Names reached on the class itself must really be there.
            if (kind == "StaticMethod" or kind == "Method" or kind == "Delegate" or kind == "Constructor") and cls[name] == nil then
              return "missing name " .. cname .. "." .. name .. " (not reachable)"
            end
            if kind == "Delegate" then
              local ok, err = pcall(cls[name], 1)
              if ok or not string.find(err, "invalid arguments to ctor method: " .. cname .. "." .. name, 1, true) then
                return "delegate type " .. cname .. "." .. name .. " takes a non-function"
              end
              if cls[name](print) ~= print then return "delegate type " .. cname .. "." .. name .. " does not take a function" end
            end
          end
          local wantNew = false
          for _, name in ipairs(want) do if name == "New" then wantNew = true end end
          if wantNew ~= (rawget(cls, "New") ~= nil) then
            return (wantNew and "New refused on " or "New allowed on ") .. cname
          end
          if reg.component ~= reg.eq then return "__eq wrong on " .. cname end
          if host[cname] then
            local listed = {}
            for _, name in ipairs(want) do listed[name] = true end
            for _, name in ipairs(reg.own) do
              if not listed[name] then return "extra name " .. cname .. "." .. name end
            end
          end
        end
        return "ok"
        """;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_whole_surface_is_there_from_Lua_and_host_classes_show_nothing_more(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        var hostLines = Read("HostSurface.txt");
        var engineLines = Read("EngineSurface.txt");

        var expected = lua.NewTable();
        var order = lua.NewTable();
        var hostClasses = lua.NewTable();
        // Host classes come first, then engine classes. A class named in both lists would end up
        // with only its engine names, since the second assignment to expected replaces the first,
        // so keep each class in one list.
        foreach (var (cls, names) in Group(hostLines).Concat(Group(engineLines)))
        {
            var list = lua.NewTable();
            foreach (var name in names)
            {
                // Lua arrays start at 1 and ipairs stops at the first nil, so each name goes to
                // Length + 1 without leaving a gap.
                list[list.Length + 1] = name;
            }

            expected[cls] = list;
            order[order.Length + 1] = cls;
        }

        foreach (var (cls, _) in Group(hostLines))
        {
            // Used as a set: only the classes in it are searched for extra names. An engine class
            // may register more than EngineSurface.txt lists without failing the walk.
            hostClasses[cls] = true;
        }

        var registered = lua.NewTable();
        foreach (var c in lua.Classes)
        {
            var all = lua.NewTable();
            var own = lua.NewTable();
            // Base classes are written before the class's own members, so an own member decides
            // the kind when both share a name. Only own members enter the other table, which keeps
            // inherited names from being reported as extra.
            for (var d = lua.BaseOf(c); d is not null; d = lua.BaseOf(d))
            {
                foreach (var m in d.Members)
                {
                    all[m.Name] = m.Kind.ToString();
                }
            }

            foreach (var m in c.Members)
            {
                all[m.Name] = m.Kind.ToString();
                own[own.Length + 1] = m.Name;
            }

            var entry = lua.NewTable();
            entry["all"] = all;
            entry["own"] = own;
            entry["eq"] = c.HasEq;
            // The walk requires this flag to equal "eq", so "__eq" must be present on Component
            // and its subclasses and absent elsewhere. A class without an instance type counts as
            // no component.
            entry["component"] = c.InstanceType is { } t && typeof(Zendra.Engine.Scene.Component).IsAssignableFrom(t);
            registered[c.FullName] = entry;
        }

        // Walk reads its arguments from "...", so it is wrapped in a vararg function. Running the
        // outer chunk only returns that function, and the Call below passes the four tables in the
        // order Walk unpacks them.
        var walk = (LuaFunction)lua.DoString("return function(...) " + Walk + " end", "surface")[0]!;
        Assert.Equal("ok", walk.Call(expected, order, registered, hostClasses)[0]);
        // Registration order matters too: the "Zendra." classes must be registered in the order
        // HostSurface.txt first mentions them. Other registered classes are filtered out before
        // the comparison.
        string[] listed = [.. Group(hostLines).Select(g => g.Class).Where(c => c.StartsWith("Zendra.", StringComparison.Ordinal))];
        Assert.Equal(listed, lua.Classes.Select(c => c.FullName).Where(listed.Contains));
    }

    [Fact]
    public void Scripts_build_work_items_and_notifications()
    {
        using var host = new HostFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

        var r = lua.DoString("""
            local n = Zendra.NotiData.New('UpdateMessage', 'half')
            local e = Zendra.ThreadEvent.New()
            e.Key = 'UpdateDownload'
            e:AddParam('a.txt')
            e:AddParam(3)
            local ok, err = pcall(Zendra.NotiData.New, 1)
            return n.evName, n.evParam, e.Key, #e.evParams, e.evParams[1], err
            """);

        // Lua numbers arrive as doubles, hence 2.0 for the parameter count. The error text is
        // compared whole, so a source position in front of it would fail the test.
        Assert.Equal(["UpdateMessage", "half", "UpdateDownload", 2.0, "a.txt", "invalid arguments to ctor method: Zendra.NotiData.New"], r);
    }

    /// <summary>
    /// Lines are trimmed before the filter, so an indented "#" line is still skipped as a comment.
    /// </summary>
    private static List<string> Read(string file) =>
        [.. File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Script", "Surface", file)).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    /// <summary>Lines "Class.name" (the class may be "Zendra.X") grouped by class, in order of first mention.</summary>
    private static List<(string Class, List<string> Names)> Group(List<string> lines)
    {
        // A list rather than a dictionary, because callers rely on the order of first mention.
        var groups = new List<(string Class, List<string> Names)>();
        foreach (var line in lines)
        {
            // "Zendra.NotiData.New" splits after two parts into class "Zendra.NotiData" and name
            // "New", while "Vector3.New" splits after one. A line with the class alone, such as
            // "Zendra.NotiData", has no part left for a name, so the class is recorded without one
            // and the walk still checks that it exists.
            int dots = line.StartsWith("Zendra.", StringComparison.Ordinal) ? 2 : 1;
            var parts = line.Split('.');
            string cls = string.Join('.', parts.Take(Math.Min(dots, parts.Length)));
            string? name = parts.Length > dots ? parts[dots] : null;
            int i = groups.FindIndex(g => g.Class == cls);
            if (i < 0)
            {
                groups.Add((cls, []));
                i = groups.Count - 1;
            }

            if (name is not null && !groups[i].Names.Contains(name))
            {
                groups[i].Names.Add(name);
            }
        }

        return groups;
    }
}
