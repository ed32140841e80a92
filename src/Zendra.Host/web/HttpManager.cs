using Zendra.Host.Core;

namespace Zendra.Host.Web;

/// <summary>HTTP requests on behalf of the scripts.</summary>
public class HttpManager : Manager
{
}
