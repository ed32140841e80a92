namespace Zendra.Lua;

/// <summary>How scripts reach a registered name.</summary>
public enum LuaMemberKind
{
    /// <summary>Class.Op(...).</summary>
    StaticMethod,

    /// <summary>obj:Op(...).</summary>
    Method,

    /// <summary>Class.name.</summary>
    StaticProperty,

    /// <summary>obj.name.</summary>
    Property,

    /// <summary>Class.New(...) or Class(...).</summary>
    Constructor,

    /// <summary>Class.Name(func): a delegate type scripts fill with a function.</summary>
    Delegate,
}
