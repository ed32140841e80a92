using Zendra.Engine.Scene;
using Zendra.Host.Web;

namespace Zendra.Host.UI.Toolkit;

/// <summary>The toolkit's way to a WebSocket session: one <see cref="TesmoWebSocket"/> per object.</summary>
public partial class TesmoBehaviour
{
    /// <summary>Attaches a <see cref="TesmoWebSocket"/> with this address to the object, or returns the one it carries (address unchanged).</summary>
    public static TesmoWebSocket AddWebSocketConnect(object obj, string serverAddress)
    {
        var target = obj switch
        {
            GameObject go => go,
            Component component => component.GameObject,
            _ => throw new ArgumentException("AddWebSocketConnect needs a scene object", nameof(obj)),
        };
        return TesmoWebSocket.Attach(target, serverAddress);
    }
}
