/*
 * Delivers each notification to the command type registered under its name or, when there is none,
 * to the views that list the name. ExecuteCommand looks up the receivers under the instance lock
 * and calls them after releasing it, so a receiver may itself register, remove or send. Commands
 * are stored as types and created for each notification, while views are stored as live objects
 * with their lists of names. Instance creates the shared controller on first use.
 */
namespace Zendra.Host.Core;

/// <summary>
/// The process's notification router. Its maps are locked so notifications may be sent from any
/// thread; commands and views then run on the sending thread, outside the lock.
/// </summary>
public class Controller : IController
{
    /// <summary>
    /// Guards creating and dropping the shared instance; the maps inside an instance have their own
    /// lock, _syncRoot.
    /// </summary>
    private static readonly object s_staticSyncRoot = new();
    private static volatile Controller? s_instance;

    private readonly object _syncRoot;
    private Dictionary<string, Type> _commandMap = null!;
    private OrderedDictionary<IView, List<string>> _viewCmdMap = null!;

    protected Controller()
    {
        _syncRoot = new object();
        // A virtual call from the constructor: an override runs before its own class's constructor
        // body, so it must not rely on fields set there.
        InitializeController();
    }

    public static Controller Instance
    {
        get
        {
            // The unlocked check keeps the usual path free of the lock; the ??= inside it stops
            // two threads that both saw null from creating two controllers.
            if (s_instance is null)
            {
                lock (s_staticSyncRoot)
                {
                    s_instance ??= new Controller();
                }
            }

            return s_instance;
        }
    }

    /// <summary>
    /// Names match case-sensitively. The ordered map makes views receive a notification in the
    /// order they first registered, and comparing by reference keeps two views apart even if their
    /// Equals says they are the same.
    /// </summary>
    protected virtual void InitializeController()
    {
        _commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        _viewCmdMap = new OrderedDictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type? commandType = null;
        List<IView>? views = null;
        lock (_syncRoot)
        {
            // A command takes the name over entirely: views listing the same name are not told. A
            // null name matches neither map, so nothing runs.
            if (message.Name is not null && _commandMap.TryGetValue(message.Name, out var found))
            {
                commandType = found;
            }
            else
            {
                foreach (var (view, names) in _viewCmdMap)
                {
                    if (message.Name is not null && names.Contains(message.Name))
                    {
                        (views ??= []).Add(view);
                    }
                }
            }
        }

        if (commandType is not null)
        {
            // A fresh instance per notification: commands keep no state between runs.
            if (Activator.CreateInstance(commandType) is ICommand command)
            {
                command.Execute(message);
            }
        }

        if (views is not null)
        {
            // This list was filled under the lock, so a view whose names are removed by an earlier
            // receiver still gets this notification. An exception from one view reaches the sender
            // and skips the views after it.
            foreach (var view in views)
            {
                view.OnMessage(message);
            }
        }
    }

    /// <summary>
    /// A name holds one command type, so registering it again replaces the earlier one. The type
    /// needs a public parameterless constructor, since it is created by reflection when the
    /// notification arrives.
    /// </summary>
    public virtual void RegisterCommand(string name, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(commandType);
        lock (_syncRoot)
        {
            _commandMap[name] = commandType;
        }
    }

    /// <summary>
    /// Adds to the names the view already has: "a", "b" followed by "b", "c" leaves "a", "b", "c".
    /// An empty array still creates an entry for a new view.
    /// </summary>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (_syncRoot)
        {
            if (!_viewCmdMap.TryGetValue(view, out var names))
            {
                _viewCmdMap[view] = names = [];
            }

            foreach (var name in commandNames)
            {
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }
    }

    public virtual bool HasCommand(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_syncRoot)
        {
            return _commandMap.ContainsKey(name);
        }
    }

    public virtual void RemoveCommand(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_syncRoot)
        {
            _commandMap.Remove(name);
        }
    }

    /// <summary>
    /// Since the entry stays, a view that registers again keeps its earlier place in the delivery
    /// order, and the map goes on referencing the view. Names it was not registered for are
    /// ignored.
    /// </summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (_syncRoot)
        {
            // The view keeps its (possibly empty) entry.
            if (_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    names.Remove(name);
                }
            }
        }
    }

    /// <summary>The names a view is registered for (a copy), or null when it never registered.</summary>
    internal IReadOnlyList<string>? ViewNames(IView view)
    {
        lock (_syncRoot)
        {
            // A view whose names were all removed gives an empty list, not null, because its entry
            // remains.
            return _viewCmdMap.TryGetValue(view, out var names) ? [.. names] : null;
        }
    }

    /// <summary>Forgets the process's controller (test isolation).</summary>
    internal static void ResetShared()
    {
        // A facade that already holds the old controller keeps using it with its maps; only the
        // next read of Instance builds an empty one.
        lock (s_staticSyncRoot)
        {
            s_instance = null;
        }
    }
}
