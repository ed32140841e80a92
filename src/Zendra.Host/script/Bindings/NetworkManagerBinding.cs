using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.NetworkManager for scripts: connection, sending, the event queue and message descriptors.</summary>
internal static class NetworkManagerBinding
{
    public static void Register(LuaRegistration r) => r.Class<NetworkManager>(HostBindings.Module, "NetworkManager", c => c
        .Instance("OnInit", m => m.OnInit())
        .Instance("Unload", m => m.Unload())
        .Instance("Reconnect", m => m.Reconnect())
        .Raw("CallMethod", CallMethod)
        .Static("AddEvent", (int code, object? data) => NetworkManager.AddEvent(code, data))
        .Static("onMessage", (ByteBuffer data) => NetworkManager.onMessage(data))
        .Static("setDataDes", (string[] texts) => NetworkManager.setDataDes(texts))
        .Static("DecodeData", (string descriptor, ByteBuffer buffer, LuaTable table) => DecodeData(descriptor, buffer, table))
        .Static("DecodeDataDict", (string descriptor, ByteBuffer buffer, LuaTable table) => DecodeDataDict(descriptor, buffer, table))
        .Instance("SendConnect", m => m.SendConnect())
        .Instance("SendMessage", (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Instance("SendMessageStr", (NetworkManager m, string text) => m.SendMessageStr(text))
        .Instance("Close", m => m.Close())
        .StaticProperty("isClose", () => NetworkManager.isClose, v => NetworkManager.isClose = v)
        .StaticProperty("handlerWay", () => NetworkManager.handlerWay, v => NetworkManager.handlerWay = v)
        .StaticProperty("sEvents", () => NetworkManager.sEvents));

    /// <summary>manager:CallMethod(func, ...): calls Network[func] with the remaining arguments.</summary>
    private static int CallMethod(LuaCall call)
    {
        var manager = call.Get<NetworkManager>(1);
        return call.PushAll(manager.CallMethod(call.Get<string>(2), call.Rest(3)));
    }

    /// <summary>Decodes into the script's table and returns the table the data ended up in (a list when an array has an empty "pname").</summary>
    private static LuaTable DecodeData(string descriptor, ByteBuffer buffer, LuaTable table)
    {
        NetworkManager.DecodeData(descriptor, buffer, table, null);
        return table;
    }

    /// <summary>The host-dictionary walk, copied into the script's table.</summary>
    private static LuaTable DecodeDataDict(string descriptor, ByteBuffer buffer, LuaTable table)
    {
        using var document = System.Text.Json.JsonDocument.Parse(descriptor);
        var values = new Dictionary<string, object>();
        NetworkManager.DecodeDataDict(document.RootElement, buffer, values);
        Fill(table, values);
        return table;
    }

    private static void Fill(LuaTable table, Dictionary<string, object> values)
    {
        foreach (var (key, value) in values)
        {
            if (value is List<Dictionary<string, object>> list)
            {
                var array = table.State.NewTable();
                for (var i = 0; i < list.Count; i++)
                {
                    var element = table.State.NewTable();
                    Fill(element, list[i]);
                    array[i + 1] = element;
                }

                table[key] = array;
            }
            else
            {
                table[key] = value;
            }
        }
    }
}
