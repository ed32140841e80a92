namespace Zendra.Host.Core;

/// <summary>
/// Socket event codes: the codes of the network manager's event queue and the first argument
/// of every call into the scripts' "OnSocket".
/// </summary>
public static class Protocal
{
    /// <summary>Connecting failed.</summary>
    public const int ConnectFail = 100;

    /// <summary>Connected.</summary>
    public const int Connect = 101;

    /// <summary>The connection broke with an error.</summary>
    public const int Exception = 102;

    /// <summary>The connection was closed.</summary>
    public const int Disconnect = 103;

    /// <summary>A message, as the scripts receive it.</summary>
    public const int Message = 104;

    /// <summary>A received frame, as the socket client queues it before its type byte is read.</summary>
    public const int MessagePreByte = 105;
}
