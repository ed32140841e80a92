using Zendra.Host.Core;

namespace Zendra.Host.Web;

/// <summary>Calls into the platform's native code for the scripts.</summary>
public class LuaCallJavaObjManager : Manager
{
}
