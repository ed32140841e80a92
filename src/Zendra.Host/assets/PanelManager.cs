using Zendra.Host.Core;

namespace Zendra.Host.Assets;

/// <summary>Builds panels from bundle templates for the scripts.</summary>
public class PanelManager : Manager
{
}
