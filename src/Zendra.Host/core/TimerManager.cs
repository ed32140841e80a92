namespace Zendra.Host.Core;

/// <summary>Calls registered host objects at a regular interval.</summary>
public class TimerManager : Manager
{
}
