namespace Zendra.Host.Core;

/// <summary>A behaviour that receives the notifications it registered for.</summary>
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
