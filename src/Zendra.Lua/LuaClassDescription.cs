namespace Zendra.Lua;

/// <summary>A registered class as scripts see it, kept by the VM in registration order (<see cref="LuaState.Classes"/>).</summary>
/// <param name="Module">"Zendra", or null for the global module.</param>
/// <param name="Name">The class name in its module.</param>
/// <param name="InstanceType">The host type of its instances; null for a class with static members only.</param>
/// <param name="HasEq">Whether its instances get "__eq" (identity).</param>
/// <param name="Members">Its own names (not the inherited ones), in the order registered.</param>
public sealed record LuaClassDescription(string? Module, string Name, Type? InstanceType, bool HasEq, IReadOnlyList<LuaMemberDescription> Members)
{
    /// <summary>Module and class joined with a dot, or the bare name in the global module.</summary>
    public string FullName => string.IsNullOrEmpty(Module) ? Name : Module + "." + Name;

    /// <summary>Whether scripts may construct it with "New".</summary>
    public bool HasNew => Members.Any(m => m.Kind == LuaMemberKind.Constructor);
}
