namespace Zendra.Host.Net;

/// <summary>The kinds of field a message descriptor names; anything else reads and stores nothing.</summary>
internal enum FieldKind
{
    None,
    Number,
    Float,
    MagicNumber,
    Boolean,
    String,
    Array,
}
