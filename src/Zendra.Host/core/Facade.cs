using Zendra.Engine.Scene;

namespace Zendra.Host.Core;

/// <summary>
/// The registry of managers by name and the way to send notifications. The manager table and
/// the long-lived object they live on are shared by the whole process.
/// </summary>
public class Facade
{
    /// <summary>Name of the long-lived scene object that carries the managers.</summary>
    public const string GameManagerObjectName = "GameManager";

    private static readonly Dictionary<string, object> s_managers = new(StringComparer.Ordinal);
    private static GameObject? s_gameManager;

    private Core.Controller? _controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The long-lived object, looked up by name the first time it is needed.</summary>
    public GameObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(s_gameManager))
            {
                var world = HostRuntime.RequireWorld();
                s_gameManager = world.Find(GameManagerObjectName)
                    ?? throw new InvalidOperationException("no scene object named \"" + GameManagerObjectName + "\" to carry the managers");
            }

            return s_gameManager!;
        }
    }

    protected IController? Controller => _controller;

    protected virtual void InitFramework()
    {
        _controller ??= Core.Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => _controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => _controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => _controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (var name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        foreach (var name in commandName)
        {
            RemoveCommand(name);
        }
    }

    public void SendMessageCommand(string message, object? body = null) => _controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Adds an object under a name; a taken name keeps its first object.</summary>
    public void AddManager(string typeName, object obj)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(obj);
        s_managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager under the name; when there is none, a new component of kind T on the
    /// long-lived object (its creation step runs now) registered under the name.
    /// </summary>
    public T AddManager<T>(string typeName)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (s_managers.TryGetValue(typeName, out var existing))
        {
            return existing as T
                ?? throw new InvalidOperationException("the manager name '" + typeName + "' is taken by a " + existing.GetType().Name + ", not a " + typeof(T).Name);
        }

        // Registered before it is attached: a creation step may look up its own name.
        var manager = new T();
        s_managers.Add(typeName, manager);
        try
        {
            AppGameManager.AddComponent(manager);
        }
        catch
        {
            s_managers.Remove(typeName);
            throw;
        }

        return manager;
    }

    /// <summary>The manager under the name, or null.</summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return s_managers.TryGetValue(typeName, out var manager) ? manager as T : null;
    }

    /// <summary>Destroys the manager's component (when it is one) and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (!s_managers.Remove(typeName, out var manager))
        {
            return;
        }

        if (manager is Component component && EngineObject.IsAlive(component))
        {
            component.World.Destroy(component);
        }
    }

    /// <summary>Forgets every manager and the long-lived object (test isolation; destroys nothing).</summary>
    internal static void ResetShared()
    {
        s_managers.Clear();
        s_gameManager = null;
    }
}
