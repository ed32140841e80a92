namespace Zendra.Host.Core;

/// <summary>Runs once per notification it is registered for; a fresh instance each time.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
