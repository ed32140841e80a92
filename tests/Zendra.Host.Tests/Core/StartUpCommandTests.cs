/*
 * Checks what start-up leaves behind: the managers, their order, the commands and the optional
 * sample view. It is triggered either by a Main component during a frame or by calling StartUp on
 * the facade. The game scripts are written first, because start-up runs them.
 */
using Xunit;
using Zendra.Host.Assets;
using Zendra.Host.Audio;
using Zendra.Host.Core;
using Zendra.Host.Net;
using Zendra.Host.Script;
using Zendra.Host.Update;
using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class StartUpCommandTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Main_starts_the_managers_in_their_order_and_the_game_before_the_native_call_manager(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        using var log = new LogRecorder();
        host.WriteGame(game: "function Game.OnInitOK() end");
        host.GameManagerObject!.AddComponent<Main>();

        host.Step();

        // Components are listed in the order they were added, so comparing the whole list pins the
        // start order as well as the set. Adding or moving a manager in start-up means changing
        // this list.
        var kinds = host.GameManagerObject.Components.Select(c => c.GetType()).ToArray();
        Assert.Equal(
            [
                typeof(Engine.Scene.Transform), typeof(Main), typeof(LuaManager), typeof(PanelManager), typeof(SoundManager),
                typeof(TimerManager), typeof(NetworkManager), typeof(ResourceManager), typeof(ThreadManager), typeof(HttpManager),
                typeof(GameManager), typeof(UpdateManager), typeof(LuaLooperBehaviour), typeof(LuaCallJavaObjManager),
            ],
            kinds);
        Assert.Contains("start", log.Messages);
        Assert.True(GameManager.initialize);
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        // The literals "update" and "TimeManager" pin the registered names themselves, which a
        // check through a constant would not do.
        Assert.IsType<UpdateManager>(AppFacade.Instance.GetManager<UpdateManager>("update"));
        Assert.IsType<LuaCallJavaObjManager>(AppFacade.Instance.GetManager<LuaCallJavaObjManager>(ManagerName.LuaCall));
        Assert.IsType<TimerManager>(AppFacade.Instance.GetManager<TimerManager>("TimeManager"));
    }

    [Fact]
    public void StartUp_runs_once()
    {
        using var host = new HostFixture();
        host.WriteGame();
        var facade = AppFacade.Instance;

        facade.StartUp();
        var lua = facade.GetManager<LuaManager>(ManagerName.Lua);
        facade.StartUp();
        // The first run removes the START_UP command, so neither a second StartUp nor the bare
        // message has anything left to execute.
        facade.SendMessageCommand(NotiConst.START_UP);

        Assert.False(facade.HasCommand(NotiConst.START_UP));
        Assert.Same(lua, facade.GetManager<LuaManager>(ManagerName.Lua));
        Assert.Single(host.GameManagerObject!.GetComponents<LuaManager>());
    }

    [Fact]
    public void A_GlobalGenerator_object_gets_the_sample_view_which_keeps_the_last_update_text()
    {
        using var host = new HostFixture();
        host.WriteGame();
        // The object has to exist before StartUp, which looks it up by this name to attach the
        // view.
        var generator = host.World.CreateObject(StartUpCommand.GlobalGeneratorName);

        AppFacade.Instance.StartUp();
        var view = generator.GetComponent<AppView>();
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_EXTRACT, "extracting a");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "50%");
        // The progress text replaced the extract text, but the view does not take download errors,
        // so "50%" has to survive this message.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD_ERROR, "ignored");

        Assert.NotNull(view);
        Assert.Equal("50%", view.message);
    }
}
