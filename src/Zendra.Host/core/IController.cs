namespace Zendra.Host.Core;

/// <summary>Routes notifications to commands (by type) or to views (by name list).</summary>
public interface IController
{
    void RegisterCommand(string name, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string name);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string name);
}
