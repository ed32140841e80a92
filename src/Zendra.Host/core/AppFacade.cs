namespace Zendra.Host.Core;

/// <summary>The facade the host uses: it knows the start-up command.</summary>
public class AppFacade : Facade
{
    private static readonly object s_gate = new();
    private static volatile AppFacade? s_instance;

    /// <summary>Created on first use and kept; every call by name goes through here, so the usual path takes no lock.</summary>
    public static AppFacade Instance
    {
        get
        {
            var instance = s_instance;
            if (instance is not null)
            {
                return instance;
            }

            lock (s_gate)
            {
                return s_instance ??= new AppFacade();
            }
        }
    }

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command, once: it is unregistered right after.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, its controller and every manager (test isolation).</summary>
    internal static new void ResetShared()
    {
        lock (s_gate)
        {
            s_instance = null;
        }

        Facade.ResetShared();
        Core.Controller.ResetShared();
    }
}
