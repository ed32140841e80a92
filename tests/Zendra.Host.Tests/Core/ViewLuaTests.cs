/*
 * Runs short Lua chunks against live host objects to check how views and managers look from a
 * script. Each test builds a host, adds the LuaManager through Vm, lets the chunk find its objects
 * by name, and compares the returned values in order.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

/// <summary>The global View, Base and Manager classes as scripts meet them on host objects.</summary>
[Collection(HostCollection.Name)]
public sealed class ViewLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_hands_a_view_a_notification_by_name_and_body(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var view = host.World.CreateObject("Board").AddComponent<AppView>();
        var lua = Vm();

        // The message name is filled in by C# before Lua sees the chunk. pcall takes the view as
        // an explicit first argument, because v.OnMessage without the colon passes no self. A
        // returned true means the unknown name raised no error.
        var results = lua.DoString($"""
            local v = GameObject.Find('Board'):GetComponent('AppView')
            v:OnMessage('{NotiConst.UPDATE_MESSAGE}', 'checking files')
            local ignored = pcall(v.OnMessage, v, 'SomethingElse', 'not shown')
            return ignored
            """);

        Assert.Equal([true], results);
        Assert.Equal("checking files", view.message);
    }

    [Fact]
    public void Managers_are_components_under_Base_and_Manager_equal_by_host_object_and_named_by_tostring()
    {
        using var host = new HostFixture();
        AppFacade.Instance.AddManager<Zendra.Host.Audio.SoundManager>(ManagerName.Sound);
        var lua = Vm();

        // The two lookups reach the same component by different ways, so == must compare the host
        // object behind the script values. The true argument makes string.find search for plain
        // text instead of a pattern.
        var results = lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            local same = s == GameObject.Find('GameManager'):GetComponent('SoundManager')
            return same, tostring(Base), tostring(Manager), s.gameObject.name, s.enabled, string.find(tostring(s), 'SoundManager', 1, true) ~= nil
            """);

        Assert.Equal([true, "Base", "Manager", Facade.GameManagerObjectName, true, true], results);
    }

    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
