using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// Runs for the notification "DispatchMessage": hands its (code, payload) body to "OnSocket"
/// of the script module "Network". The host itself never sends it; scripts may.
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var body = message.Body;
        if (body is null)
        {
            return;
        }

        var (code, payload) = body switch
        {
            KeyValuePair<int, object?> pair => (pair.Key, pair.Value),
            ValueTuple<int, object?> tuple => (tuple.Item1, tuple.Item2),
            LuaTable table => (Convert.ToInt32(table[1], System.Globalization.CultureInfo.InvariantCulture), table[2]),
            _ => throw new ArgumentException("the body of \"" + NotiConst.DISPATCH_MESSAGE + "\" is a (code, payload) pair, not " + body.GetType().Name),
        };
        Util.CallMethod(NetworkManager.ScriptModule, "OnSocket", code, payload);
    }
}
