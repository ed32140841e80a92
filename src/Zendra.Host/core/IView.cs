namespace Zendra.Host.Core;

/// <summary>Receives the notifications it registered for.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
