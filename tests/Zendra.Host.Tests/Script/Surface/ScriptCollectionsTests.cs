/*
 * Checks the collections that cross between host and Lua in both directions, against real
 * managers. The constructor writes two small bundles and a manifest, then brings up the Lua and
 * resource managers over them. Each test fills a host collection, reads it in a Lua chunk, and
 * mostly assigns a table back to see what the host then holds. What Lua reads is a fresh table, so
 * changing it leaves the host's collection alone; only assigning to the member replaces that.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Net;
using Zendra.Host.Script;
using Zendra.Host.Tests.Assets;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Surface;

/// <summary>
/// The collections the host hands to scripts, read from Lua by one convention: new tables,
/// sequences 1-based (#t, t[1], ipairs), maps keyed (t[key], pairs); tables accepted back.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ScriptCollectionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own host. Field
    /// initialisers run before the constructor body, so the host is up before the files are written
    /// and the managers added.
    /// </summary>
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;
    private readonly ResourceManager _resources;

    public ScriptCollectionsTests()
    {
        BundleFolder.Write("icons.resb", BundleFolder.Image("Assets/Resources/icons/a.png"));
        BundleFolder.Write("ui.resb", BundleFolder.Template("assets/resources/ui/shop.prefab", "{\"name\":\"Shop\"}"), BundleFolder.Text("assets/resources/ui/notes.txt", "n"));
        // The manifest makes ui.resb depend on icons.resb, which the bundle test relies on. The
        // files must be in place before Initialize is called.
        BundleFolder.Manifest(("icons.resb", [], null), ("ui.resb", ["icons.resb"], null));
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _resources.Initialize();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoadPrefab_hands_its_callback_a_sequence_of_the_found_assets()
    {
        // The callbacks have to run before LoadPrefab returns, since the chunk uses got straight
        // away. Of three names one is missing and is left out without a gap: two assets, so the
        // indexes add up to 1 + 2 = 3. When nothing is found the callback still gets a table, an
        // empty one.
        var r = _lua.DoString("""
            local rm = Zendra.LuaHelper.GetResManager()
            local got, empty
            rm:LoadPrefab("ui", { "missing", "notes.txt", "shop" }, function(objs) got = objs end)
            rm:LoadPrefab("ui", { "nothing" }, function(objs) empty = objs end)
            local n = 0
            for i, o in ipairs(got) do n = n + i end
            return type(got), #got, n, got[2] ~= nil, got[3] == nil, type(empty), #empty, got.Length
            """);

        // The final null is got.Length: the result is a plain table without the members of a .NET
        // array.
        Assert.Equal(["table", 2.0, 3.0, true, true, "table", 0.0, null], r);
        var assets = (LuaTable)_lua.DoString("local t rm = Zendra.LuaHelper.GetResManager() rm:LoadPrefab('ui', { 'shop' }, function(o) t = o end) return t")[0]!;
        Assert.IsType<TemplateAsset>(assets[1]);
        assets.Dispose();
    }

    [Fact]
    public void Bundles_read_as_a_map_by_file_name_and_are_replaced_by_a_table()
    {
        // Only ui is asked for; icons.resb appears in the map because the manifest names it as a
        // dependency.
        _resources.LoadAssetBundle("ui");

        var r = _lua.DoString("""
            local rm = Zendra.LuaHelper.GetResManager()
            local b = rm.bundles
            local names = {}
            for name, bundle in pairs(b) do names[#names + 1] = name end
            table.sort(names)
            b["icons.resb"] = nil -- a copy: the host's map keeps it
            local kept = rm.bundles["icons.resb"] ~= nil
            rm.bundles = { ["ui.resb"] = b["ui.resb"] }
            local ok, err = pcall(function() rm.bundles = { ["ui.resb"] = 1 } end)
            return table.concat(names, ","), kept, err
            """);

        Assert.Equal(["icons.resb,ui.resb", true, "invalid arguments to method: Zendra.ResourceManager.bundles"], r);
        // The last assignment held a number where a bundle belongs. It was refused as a whole, so
        // the map from the assignment before it is still in place.
        Assert.Equal(["ui.resb"], _resources.bundles!.Keys);
        Assert.NotNull(_resources.bundles["ui.resb"]);
    }

    [Fact]
    public void The_asset_cache_reads_with_name_and_object_keys_and_is_replaced_by_a_table()
    {
        var texture = new Texture2D(2, 2);
        // The two entries hold the same texture once as a value and once as a key, so object keys
        // are tested along with names.
        TesmoUtils.gameItemsCache["icons/a.png"] = texture;
        TesmoUtils.gameItemsCache[texture] = "by texture";
        _lua.SetGlobal("tex", texture);

        var r = _lua.DoString("""
            local c = Zendra.TesmoUtils.gameItemsCache
            local n = 0
            for k, v in pairs(c) do n = n + 1 end
            local same = c["icons/a.png"] == tex
            Zendra.TesmoUtils.gameItemsCache = { fresh = tex, [tex] = 5 }
            return n, same, c[tex]
            """);

        // The chunk reads c[tex] after the cache was replaced and still gets "by texture", because
        // c is the table made at the first read.
        Assert.Equal([2.0, true, "by texture"], r);
        Assert.Equal(2, TesmoUtils.gameItemsCache.Count);
        Assert.Same(texture, TesmoUtils.gameItemsCache["fresh"]);
        Assert.Equal(5.0, TesmoUtils.gameItemsCache[texture]);
    }

    [Fact]
    public void The_event_queue_reads_as_pairs_oldest_first_and_is_replaced_by_a_table_of_pairs()
    {
        var buffer = new ByteBuffer();
        NetworkManager.sEvents = new Queue<KeyValuePair<int, object?>>([new(Protocal.Connect, null), new(Protocal.Message, buffer)]);
        _lua.SetGlobal("buffer", buffer);

        // The count is taken before q[1] is cleared, and the queue is read anew for left, so 2 in
        // both places shows that the host's queue did not shrink. The assigned pairs are plain
        // tables with Key and Value fields.
        var r = _lua.DoString("""
            local q = Zendra.NetworkManager.sEvents
            local codes = {}
            for i, e in ipairs(q) do codes[i] = e.Key end
            local count = #q
            q[1] = nil -- a copy
            local left = #Zendra.NetworkManager.sEvents
            Zendra.NetworkManager.sEvents = { { Key = 104, Value = "raw" }, { Key = 101 } }
            return count, table.concat(codes, ","), q[2].Value == buffer, left
            """);

        Assert.Equal([2.0, Protocal.Connect + "," + Protocal.Message, true, 2.0], r);
        // Order is kept, Lua numbers become int keys, and a pair without a Value arrives as null.
        Assert.Equal([new(104, "raw"), new(101, null)], NetworkManager.sEvents.ToArray());
    }
}
