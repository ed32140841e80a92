/*
 * Checks the facade's registry of managers, its command registration, and how views reach managers
 * and messages. A manager created by type becomes a component on the fixture's GameManager object,
 * while a ready object is just stored under its name. Each test builds a HostFixture, which resets
 * the shared facade, so a name taken in one test is free in the next. Probe and ProbeView are the
 * components that the tests add to observe the results.
 */
using Xunit;
using Zendra.Host.Core;

namespace Zendra.Host.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class FacadeTests
{
    public static TheoryData<string> AllNames => new(
        ManagerName.Lua, ManagerName.Game, ManagerName.Timer, ManagerName.Sound, ManagerName.Panel,
        ManagerName.Network, ManagerName.Resource, ManagerName.Thread, ManagerName.HttpManager, ManagerName.LuaCall, "update");

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Before_start_up_no_manager_is_found(string name)
    {
        using var host = new HostFixture();

        // Asking for object accepts a manager of any type, so null can only mean that nothing is
        // stored under the name.
        Assert.Null(AppFacade.Instance.GetManager<object>(name));
    }

    [Fact]
    public void A_taken_name_keeps_the_first_manager_and_creates_nothing()
    {
        using var host = new HostFixture();
        var facade = AppFacade.Instance;

        var first = facade.AddManager<Probe>("probe");
        var again = facade.AddManager<Probe>("probe");
        // The overload that takes a ready object gives way to the first holder too, without
        // throwing.
        facade.AddManager("probe", new object());

        Assert.Same(first, again);
        Assert.Same(first, facade.GetManager<Probe>("probe"));
        // Counting components would reveal a second Probe that was created and then not returned.
        Assert.Single(host.GameManagerObject!.GetComponents<Probe>());
        Assert.Equal(1, first.Awakes);
    }

    [Fact]
    public void A_manager_of_another_kind_is_not_returned_as_that_kind()
    {
        using var host = new HostFixture();
        AppFacade.Instance.AddManager("text", "not a manager");

        Assert.Null(AppFacade.Instance.GetManager<Probe>("text"));
        Assert.Equal("not a manager", AppFacade.Instance.GetManager<string>("text"));
        // Repeating a name with the same type returns the holder, but a different type throws. The
        // type is checked before anything is created, which is why no Probe is left on the object
        // below.
        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<Probe>("text"));
        Assert.Contains("'text' is taken by a String", error.Message, StringComparison.Ordinal);
        Assert.Empty(host.GameManagerObject!.GetComponents<Probe>());
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_at_the_end_of_the_frame()
    {
        using var host = new HostFixture();
        var probe = AppFacade.Instance.AddManager<Probe>("probe");

        AppFacade.Instance.RemoveManager("probe");
        // Removing a name that is already gone must be harmless.
        AppFacade.Instance.RemoveManager("probe");
        host.Step();

        Assert.Null(AppFacade.Instance.GetManager<Probe>("probe"));
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Without_a_GameManager_object_managers_have_nowhere_to_live()
    {
        using var host = new HostFixture(createGameManager: false);

        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<Probe>("probe"));

        Assert.Contains("GameManager", error.Message, StringComparison.Ordinal);
        // The failed call must not leave the name taken.
        Assert.Null(AppFacade.Instance.GetManager<Probe>("probe"));
    }

    [Fact]
    public void Multi_registration_forwards_each_name_to_the_controller()
    {
        using var host = new HostFixture();
        var facade = AppFacade.Instance;

        facade.RegisterMultiCommand(typeof(ControllerCommand), "a", "b");
        Assert.True(facade.HasCommand("a") && facade.HasCommand("b"));

        facade.RemoveMultiCommand("a", "b");
        Assert.False(facade.HasCommand("a") || facade.HasCommand("b"));
        // START_UP is registered from the beginning, and removing other names must leave it in
        // place.
        Assert.True(facade.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void Managers_are_looked_up_by_name_once_found_and_again_while_missing()
    {
        using var host = new HostFixture();
        var view = host.World.CreateObject("view").AddComponent<ProbeView>();

        Assert.Null(view.Timer);
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        Assert.Same(timer, view.Timer);

        AppFacade.Instance.RemoveManager(ManagerName.Timer);
        // The view keeps the instance it found, so it still returns the timer after its removal. A
        // miss is not remembered, which is why the lookup above succeeded after an earlier null.
        Assert.Same(timer, view.Timer);
    }

    [Fact]
    public void Views_register_through_their_base_and_empty_lists_change_nothing()
    {
        using var host = new HostFixture();
        var view = host.World.CreateObject("view").AddComponent<ProbeView>();

        view.Register(null);
        view.Register([]);
        // Null rather than an empty list shows that no entry was made for the view at all.
        Assert.Null(Controller.Instance.ViewNames(view));

        view.Register(["A", "B"]);
        view.Unregister(["A"]);
        view.Unregister([]);
        // B has no command registered, so the message goes to the views that listen for the name.
        AppFacade.Instance.SendMessageCommand("B", "body");

        Assert.Equal(["B"], Controller.Instance.ViewNames(view));
        Assert.Equal("body", view.Last?.Body);
    }

    /// <summary>
    /// Gives the tests public access to members inherited from View and keeps the latest message,
    /// so delivery can be checked.
    /// </summary>
    public sealed class ProbeView : View
    {
        public IMessage? Last { get; private set; }

        public TimerManager? Timer => TimerManager;

        public void Register(List<string>? names) => RegisterMessage(this, names);

        public void Unregister(List<string>? names) => RemoveMessage(this, names);

        public override void OnMessage(IMessage message) => Last = message;
    }

    public sealed class Probe : Manager
    {
        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;
    }
}
