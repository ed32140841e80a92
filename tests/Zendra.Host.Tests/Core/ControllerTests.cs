/*
 * Checks how Controller routes a Message by name: to a new instance of a registered command type
 * if there is one, otherwise to the views registered for that name. Controller.Instance is shared
 * by the whole process, so the class resets the host state before and after each test and runs in
 * the host collection. Three small nested types record what reaches them.
 */
using Xunit;
using Zendra.Host.Core;

namespace Zendra.Host.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class ControllerTests : IDisposable
{
    public ControllerTests() => HostState.Reset();

    public void Dispose() => HostState.Reset();

    [Fact]
    public void A_command_runs_as_a_fresh_instance_per_message_and_hides_the_name_from_views()
    {
        var controller = Controller.Instance;
        var view = new RecordingView();
        controller.RegisterViewCommand(view, ["Ping"]);
        controller.RegisterCommand("Ping", typeof(CountingCommand));
        // The list is static and outlives a test, so it is emptied before counting.
        CountingCommand.Instances.Clear();

        controller.ExecuteCommand(new Message("Ping", 1));
        controller.ExecuteCommand(new Message("Ping", 2));

        Assert.Equal(2, CountingCommand.Instances.Count);
        Assert.NotSame(CountingCommand.Instances[0], CountingCommand.Instances[1]);
        Assert.Equal([1, 2], CountingCommand.Instances.Select(c => (int)c.Seen!.Body!));
        Assert.Empty(view.Received);
    }

    [Fact]
    public void Views_receive_in_registration_order_and_each_name_is_listed_once()
    {
        var controller = Controller.Instance;
        var order = new List<string>();
        var first = new RecordingView("first", order);
        var second = new RecordingView("second", order);
        controller.RegisterViewCommand(first, ["A", "A", "B"]);
        controller.RegisterViewCommand(second, ["A"]);
        controller.RegisterViewCommand(first, ["A"]);

        controller.ExecuteCommand(new Message("A"));

        Assert.Equal(["first", "second"], order);
        Assert.Equal(["A", "B"], controller.ViewNames(first));
    }

    [Fact]
    public void Removing_names_a_view_never_registered_changes_nothing_and_the_entry_stays()
    {
        var controller = Controller.Instance;
        var view = new RecordingView();
        controller.RegisterViewCommand(view, ["A"]);

        controller.RemoveViewCommand(view, ["Other"]);
        Assert.Equal(["A"], controller.ViewNames(view));

        controller.RemoveViewCommand(view, ["A"]);
        Assert.Empty(controller.ViewNames(view)!);
        Assert.Null(controller.ViewNames(new RecordingView()));
    }

    [Fact]
    public void A_second_registration_replaces_the_first_and_removal_forgets_it()
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("X", typeof(ControllerCommand));
        controller.RegisterCommand("X", typeof(CountingCommand));
        CountingCommand.Instances.Clear();

        controller.ExecuteCommand(new Message("X"));
        Assert.Single(CountingCommand.Instances);

        controller.RemoveCommand("X");
        Assert.False(controller.HasCommand("X"));
        controller.ExecuteCommand(new Message("X"));
        Assert.Single(CountingCommand.Instances);
    }

    [Fact]
    public void A_type_that_is_not_a_command_is_created_and_dropped_and_unknown_names_do_nothing()
    {
        var controller = Controller.Instance;
        NotACommand.Created = 0;
        controller.RegisterCommand("Y", typeof(NotACommand));

        controller.ExecuteCommand(new Message("Y"));
        controller.ExecuteCommand(new Message("Nobody"));

        Assert.Equal(1, NotACommand.Created);
    }

    [Fact]
    public void Notifications_from_many_threads_all_arrive()
    {
        var controller = Controller.Instance;
        var view = new RecordingView();
        controller.RegisterViewCommand(view, ["T"]);

        // Every iteration registers another view while sending "T", so registration and delivery
        // overlap. The watched view was registered beforehand and must get all 200 messages.
        Parallel.For(0, 200, i =>
        {
            controller.RegisterViewCommand(new RecordingView(), ["T" + i]);
            controller.ExecuteCommand(new Message("T", i));
        });

        Assert.Equal(200, view.Received.Count);
    }

    [Fact]
    public void Instance_is_one_per_process()
    {
        Assert.Same(Controller.Instance, Controller.Instance);
    }

    public sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the controller creates the commands itself, which leaves a test no other
        /// way to reach them.
        /// </summary>
        public static List<CountingCommand> Instances { get; } = [];

        public IMessage? Seen { get; private set; }

        public override void Execute(IMessage message)
        {
            Seen = message;
            Instances.Add(this);
        }
    }

    public sealed class NotACommand
    {
        /// <summary>
        /// Counts constructions, the one visible trace of a type that has no Execute; a test must
        /// zero it first.
        /// </summary>
        public NotACommand() => Created++;

        public static int Created { get; set; }
    }

    /// <summary>
    /// Keeps the messages it gets and, if given a shared list, adds its label there so that the
    /// order across views can be compared.
    /// </summary>
    private sealed class RecordingView(string label = "", List<string>? order = null) : IView
    {
        public List<IMessage> Received { get; } = [];

        public void OnMessage(IMessage message)
        {
            // Messages may arrive from several threads at once and List is not thread-safe. The
            // label is added outside this lock, so pass an order list just in single-threaded
            // tests.
            lock (Received)
            {
                Received.Add(message);
            }

            order?.Add(label);
        }
    }
}
