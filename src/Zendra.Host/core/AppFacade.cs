namespace Zendra.Host.Core;

/// <summary>The facade the host uses: it knows the start-up command.</summary>
public class AppFacade : Facade
{
    private static readonly object s_gate = new();
    private static AppFacade? s_instance;

    public static AppFacade Instance
    {
        get
        {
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
    internal static void ResetInstance()
    {
        lock (s_gate)
        {
            s_instance = null;
        }

        ResetShared();
        Core.Controller.ResetInstance();
    }
}
