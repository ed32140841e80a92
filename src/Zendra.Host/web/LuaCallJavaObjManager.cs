using System.Globalization;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Web;

/// <summary>
/// Calls from the scripts into native code through the one bridge entry, and the replies back: each
/// call with a callback gets a new key, sent as "KEY-+-PARAM"; a reply "KEY-+-PAYLOAD" calls the
/// function waiting under KEY once. Replies arrive on the frame loop through the engine's native
/// bridge, which this manager pumps every frame.
/// </summary>
public class LuaCallJavaObjManager : Manager
{
    /// <summary>The native entry every call goes through, and its static method.</summary>
    public const string BridgeClass = "com.parvoline.sdk.otherCall.OtherCall";

    public const string BridgeMethod = "CallFuction";

    public const string Separator = "-+-";

    /// <summary>The method name native code posts replies under (to the long-lived object).</summary>
    public const string ReplyMethod = "onCallBackMessage";

    /// <summary>The last key handed out; the first call with a callback uses 2.</summary>
    public static int fucIndex = 1;

    /// <summary>Script functions waiting for their reply, by key.</summary>
    public static Dictionary<int, LuaFunction> callBackDict { get; } = [];

    public static void CallJava(string className, string staticFucName, string param, LuaFunction? callback)
    {
        Log.Info("className  :" + className + " : " + staticFucName);
        using var bridge = Bridge().FindClass(BridgeClass);
        var message = Register(callback) + Separator + param;
        bridge.CallStatic(BridgeMethod, className, staticFucName, message);
    }

    /// <summary>The entry of the other mobile platform: registers the callback like <see cref="CallJava"/> and sends nothing.</summary>
    public static void CallObjc(string className, string staticFucName, string param, LuaFunction? callback)
    {
        _ = Register(callback) + Separator + param;
    }

    /// <summary>Forgets every waiting function; their replies are ignored.</summary>
    public static void clearAllFuction() => callBackDict.Clear();

    /// <summary>Handles one reply "KEY-+-PAYLOAD"; a key that is not a number fails the caller.</summary>
    public void onCallBackMessage(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var at = data.IndexOf(Separator, StringComparison.Ordinal);
        var key = int.Parse(at < 0 ? data : data[..at], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (key == 0 || !callBackDict.Remove(key, out var function))
        {
            return;
        }

        function.Call(at < 0 ? data : data[(at + Separator.Length)..]);
    }

    /// <summary>Puts the keys and the waiting functions back to their start (tests, a new run).</summary>
    internal static void ResetShared()
    {
        fucIndex = 1;
        callBackDict.Clear();
    }

    protected override void Awake()
    {
        Bridge().SetReceiver(Facade.GameManagerObjectName, (method, message) =>
        {
            if (method == ReplyMethod)
            {
                onCallBackMessage(message);
            }
            else
            {
                Log.Warning("native message " + method + " has no receiver on " + Facade.GameManagerObjectName);
            }
        });
    }

    protected override void Update() => Bridge().Pump();

    protected override void OnDestroy() => HostRuntime.Current?.NativeBridge.RemoveReceiver(Facade.GameManagerObjectName);

    private static NativeBridge Bridge() =>
        HostRuntime.Current?.NativeBridge ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");

    private static int Register(LuaFunction? callback)
    {
        if (callback is null)
        {
            return 0;
        }

        fucIndex++;
        callBackDict[fucIndex] = callback;
        return fucIndex;
    }
}
