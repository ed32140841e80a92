namespace Zendra.Generators.Components;

/// <summary>How a member's value is read, written and copied.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Int,
    Float,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    StringArray,
    Array,
    GameObject,
    Transform,
    Component,
    Asset,
    Plain,
}

/// <summary>What a declaration on a member asks for.</summary>
internal enum MemberRole
{
    /// <summary>A property or field that is read, written and (unless told otherwise) copied.</summary>
    Persisted,

    /// <summary>A reader method (with an optional writer method) for a property of its own shape.</summary>
    Custom,

    /// <summary>A property or field that is only copied by clones.</summary>
    Cloned,
}

/// <summary>One declared member of a component class.</summary>
internal sealed record MemberModel(
    MemberRole Role,
    string Name,
    string JsonName,
    int Order,
    ValueKind Kind,
    string TypeName,
    bool IsNullable,
    string? Set,
    string? Then,
    string? CopyTarget,
    ValueKind CopyKind,
    string CopyTypeName,
    bool Copy,
    bool OnlyWhenGiven,
    string? WriteMethod,
    string SortFile,
    int SortPosition);

/// <summary>A type that encloses a component class (nested classes need their outer types partial).</summary>
internal sealed record OuterType(string Keyword, string Name);

/// <summary>The class a member belongs to, by its full name and where its partial goes.</summary>
internal sealed record ClassModel(string FullName, string Namespace, EquatableArray<OuterType> Outers, string Name);

/// <summary>One declared member with its class, or the error it raises.</summary>
internal sealed record DeclaredMember(ClassModel Class, MemberModel? Member, DiagnosticInfo? Error);
