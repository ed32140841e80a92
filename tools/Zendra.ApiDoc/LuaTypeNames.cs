/*
 * Turns a .NET type into the name used in the Markdown pages and in zendra.lua. Two lookup tables
 * are built once from the class descriptions, and Of consults them before its built-in rules,
 * calling itself for element and argument types. The order of its tests matters, because several
 * types would match more than one.
 */
using Zendra.Lua;

namespace Zendra.ApiDoc;

/// <summary>Host types as the Lua language server's annotations spell them.</summary>
public sealed class LuaTypeNames(IReadOnlyList<LuaClassDescription> classes)
{
    /// <summary>
    /// When several classes describe the same instance type, the last one in the list gives the
    /// name.
    /// </summary>
    private readonly Dictionary<Type, string> _registered = classes
        .Where(c => c.InstanceType is not null)
        .GroupBy(c => c.InstanceType!)
        .ToDictionary(g => g.Key, g => g.Last().FullName);

    /// <summary>
    /// A delegate type is named after the member that registers it, as Class.Member; if several do,
    /// the first wins.
    /// </summary>
    private readonly Dictionary<Type, string> _delegates = classes
        .SelectMany(c => c.Members.Where(m => m.Kind == LuaMemberKind.Delegate).Select(m => (m.ValueType!, c.FullName + "." + m.Name)))
        .GroupBy(d => d.Item1)
        .ToDictionary(g => g.Key, g => g.First().Item2);

    public string Of(Type? t)
    {
        if (t is null || t == typeof(void))
        {
            return "nil";
        }

        // Covers nullable value types only: int? gives "integer?". Nullable reference annotations
        // leave no trace in a Type.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Of(inner) + "?";
        }

        // Comes before the general rules so that a registered enum or delegate keeps its own name
        // instead of becoming "integer" or "function".
        if (_registered.TryGetValue(t, out var name) || _delegates.TryGetValue(t, out name))
        {
            return name;
        }

        if (t == typeof(bool))
        {
            return "boolean";
        }

        // byte[] has to be caught before the array rule, which would give "integer[]".
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[]) || t == typeof(LuaByteBuffer))
        {
            return "string";
        }

        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort))
        {
            return "integer";
        }

        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            return "number";
        }

        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
        {
            return "function";
        }

        if (t == typeof(LuaTable))
        {
            return "table";
        }

        if (t == typeof(object))
        {
            return "any";
        }

        if (t.IsArray)
        {
            return Of(t.GetElementType()) + "[]";
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Of(t.GetGenericArguments()[0]) + "[]";
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var a = t.GetGenericArguments();
            // Arguments nest: Dictionary<string, List<int>> gives "table<string, integer[]>".
            return "table<" + Of(a[0]) + ", " + Of(a[1]) + ">";
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            var a = t.GetGenericArguments();
            return "{ Key: " + Of(a[0]) + ", Value: " + Of(a[1]) + " }";
        }

        // An unregistered type takes the name of its nearest registered base class. Interfaces are
        // not searched, so a type known only through one ends as "userdata".
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (_registered.TryGetValue(b, out name))
            {
                return name;
            }
        }

        return "userdata";
    }
}
