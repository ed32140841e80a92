namespace Zendra.Host.Core;

/// <summary>A host object the timer service calls once per tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
