namespace Zendra.Host.Core;

/// <summary>Base of the host's commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
