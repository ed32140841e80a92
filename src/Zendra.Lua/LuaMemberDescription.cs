namespace Zendra.Lua;

/// <summary>One name a registered class shows.</summary>
/// <param name="Name">The name under its exact spelling.</param>
/// <param name="Kind">How scripts reach it.</param>
/// <param name="Signatures">Operations and constructors: their overloads in the order tried; a delegate type: the one call it receives.</param>
/// <param name="ValueType">Fields and properties: the value's type; delegate types: the delegate type.</param>
/// <param name="ReadOnly">Fields and properties that scripts cannot set.</param>
public sealed record LuaMemberDescription(string Name, LuaMemberKind Kind, IReadOnlyList<LuaSignature> Signatures, Type? ValueType, bool ReadOnly);
