namespace Zendra.Lua;

/// <summary>One overload as scripts call it: the Lua arguments (self first for instance operations) and the result.</summary>
/// <param name="Parameters">The argument types; empty with <paramref name="AnyArguments"/> for a hand-written overload.</param>
/// <param name="Result">The result type; null when it returns nothing.</param>
/// <param name="AnyArguments">A hand-written overload: any arguments, any results.</param>
/// <param name="ParameterNames">The names of the parameters, as the host function spells them.</param>
public sealed record LuaSignature(IReadOnlyList<Type> Parameters, Type? Result, bool AnyArguments, IReadOnlyList<string> ParameterNames);
