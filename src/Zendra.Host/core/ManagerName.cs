namespace Zendra.Host.Core;

/// <summary>Names under which managers are registered and looked up.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";

    /// <summary>Note: "TimeManager", not "TimerManager".</summary>
    public const string Timer = "TimeManager";

    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string HttpManager = "HttpManager";
    public const string LuaCall = "LuaCallManager";

    /// <summary>The update manager's name; it has no constant of its own in the table above, kept here for the host.</summary>
    internal const string Update = "update";
}
