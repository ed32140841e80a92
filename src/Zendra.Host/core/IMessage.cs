namespace Zendra.Host.Core;

/// <summary>A notification: a name, a body and a type.</summary>
public interface IMessage
{
    string? Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
