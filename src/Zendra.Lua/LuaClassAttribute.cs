namespace Zendra.Lua;

/// <summary>
/// Declares a class for scripts on a static partial class; the binding generator writes the
/// builder calls from it. Members are names of the class's public members: "Name" binds the
/// member of that name, "scriptName=MemberName" shows it under another name, "New" binds the
/// constructors. A method name binds every overload (optional parameters give one overload per
/// count); a field or property is read-only when it cannot be set or is given as "name readonly". Odd members go in a hand-written
/// <c>static partial void Define(LuaClassBuilder&lt;T&gt; c)</c> (or <c>LuaStaticClassBuilder</c> for a static
/// class) on the same partial class, after the declared ones.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaClassAttribute(Type type, string name, params string[] members) : Attribute
{
    /// <summary>The bound class (a static class registers with static members only).</summary>
    public Type Type { get; } = type;

    /// <summary>The name scripts see.</summary>
    public string Name { get; } = name;

    public IReadOnlyList<string> Members { get; } = members;

    /// <summary>The module ("Zendra"); null for the global module.</summary>
    public string? Module { get; set; }

    /// <summary>Where the class comes in the registration (lower first).</summary>
    public int Order { get; set; }

    /// <summary>Delegate types scripts fill with functions, each shown under its own name.</summary>
    public Type[] Delegates { get; set; } = [];
}
