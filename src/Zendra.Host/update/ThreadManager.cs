using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>Runs download and extraction work off the frame loop.</summary>
public class ThreadManager : Manager
{
}
