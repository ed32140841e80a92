namespace Zendra.Lua;

/// <summary>
/// Puts a hand-written registration, a static method taking the <see cref="LuaRegistration"/>,
/// into the generated registration order beside the declared classes.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaRegistrationStepAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
