/*
 * Holds one notification whose name is fixed at construction, while body and type stay writable,
 * so holders of the same instance see each other's changes.
 */
namespace Zendra.Host.Core;

/// <summary>A notification sent through the facade.</summary>
public class Message : IMessage
{
    private readonly string? _name;
    private string? _type;
    private object? _body;

    public Message(string? name)
        : this(name, null, null)
    {
    }

    public Message(string? name, object? body)
        : this(name, body, null)
    {
    }

    public Message(string? name, object? body, string? type)
    {
        _name = name;
        _body = body;
        _type = type;
    }

    public virtual string? Name => _name;

    public virtual object? Body
    {
        get => _body;
        set => _body = value;
    }

    public virtual string? Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>
    /// Reads the virtual properties, so overrides show up here; a null name adds nothing, a null
    /// body or type prints "null".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}
