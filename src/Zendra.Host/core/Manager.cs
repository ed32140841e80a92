namespace Zendra.Host.Core;

/// <summary>Base of the host's managers; they live on the long-lived object for the whole run.</summary>
public abstract class Manager : Base
{
}
