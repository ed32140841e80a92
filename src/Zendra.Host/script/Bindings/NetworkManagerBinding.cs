using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.NetworkManager for scripts: connection, sending, the event queue and message descriptors.</summary>
[LuaClass(typeof(NetworkManager), "NetworkManager", "OnInit", "Unload", "Reconnect", "AddEvent", "onMessage", "setDataDes", "SendConnect", "SendMessage",
    "SendMessageStr", "Close", "isClose", "handlerWay", Module = HostBindings.Module, Order = 280)]
internal static partial class NetworkManagerBinding
{
    // CallMethod passes every result through; the decoders fill the script's own table. Scripts read
    // the event queue as a copy (other threads add to it) and may replace it with a table of pairs.
    static partial void Define(LuaClassBuilder<NetworkManager> c) => c
        .StaticProperty("sEvents", NetworkManager.EventSnapshot, v => NetworkManager.ReplaceEvents(v ?? []))
        .Raw("CallMethod", CallMethod)
        .Static("DecodeData", (string descriptor, ByteBuffer buffer, LuaTable table) => DecodeData(descriptor, buffer, table))
        .Static("DecodeDataDict", (string descriptor, ByteBuffer buffer, LuaTable table) => DecodeDataDict(descriptor, buffer, table));

    /// <summary>manager:CallMethod(func, ...): calls Network[func] with the remaining arguments.</summary>
    private static int CallMethod(LuaCall call)
    {
        if (!call.Is<NetworkManager>(1) || call.Get<NetworkManager>(1) is not { } manager || !call.Is<string>(2))
        {
            return LuaCall.NoMatch;
        }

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
