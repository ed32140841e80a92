using Zendra.Lua;

namespace Zendra.Host.Web;

/// <summary>One pending script request: what to send and whom to tell.</summary>
public sealed class TesmoHttp
{
    /// <summary>The waiting budget a record starts with, in milliseconds.</summary>
    public const long DefaultTimeOut = 10000;

    public TesmoHttp(string url, LuaFunction? luaFuc)
    {
        this.url = url;
        this.luaFuc = luaFuc;
    }

    public string url;

    /// <summary>Called once with the outcome; the host does not release it afterwards.</summary>
    public LuaFunction? luaFuc;

    /// <summary>The remaining waiting budget in milliseconds.</summary>
    public long timeOut = DefaultTimeOut;

    public bool isPost;

    /// <summary>The form fields of a POST.</summary>
    public Dictionary<string, string> data = new(StringComparer.Ordinal);
}
