using System.Collections;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Host.Core;

namespace Zendra.Host.Web;

/// <summary>
/// Keeps one WebSocket connection for the scripts. The connection's threads only set flags and
/// append texts to <see cref="messageList"/>; every frame the behaviour calls the scripts' error,
/// open and close callbacks (each at most once) and then delivers the queued texts in order.
/// </summary>
public class TesmoWebSocket : Behaviour
{
    /// <summary>Where a behaviour connects when nobody gave it an address: the dev server's echo endpoint.</summary>
    public const string DefaultServerAdress = "ws://127.0.0.1:8090/ws/echo";

    private readonly AtomicFlag _openB = new();
    private readonly AtomicFlag _closeB = new();
    private readonly AtomicFlag _errorB = new();

    /// <summary>A script callback without arguments.</summary>
    public delegate void onEvent();

    /// <summary>A script callback taking one received text.</summary>
    public delegate void onMessage(string message);

    /// <summary>The current connection; null after <see cref="close"/>.</summary>
    public WebSocketConnection? websocket;

    public string ServerAdress = DefaultServerAdress;

    public onMessage? messageReceive;

    public onEvent? onOpen;

    public onEvent? onClose;

    public onEvent? onError;

    /// <summary>Received texts not yet delivered; lock it to touch it.</summary>
    public readonly List<string> messageList = [];

    public bool isReconnecting;

    public bool openB => _openB.Value;

    public bool closeB => _closeB.Value;

    public bool errorB => _errorB.Value;

    /// <summary>Attaches a behaviour with this address to the object, or returns the one it has (address unchanged).</summary>
    public static TesmoWebSocket Attach(GameObject obj, string serverAddress)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<TesmoWebSocket>() is { } existing)
        {
            return existing;
        }

        var socket = obj.AddComponent<TesmoWebSocket>();
        socket.ServerAdress = serverAddress;
        return socket;
    }

    /// <summary>Sets the address for the next opening; the host never reconnects by itself, so the flag does nothing.</summary>
    public void setServerAddress(string serverAddress, bool autoReconnect) => ServerAdress = serverAddress;

    public void sendMessage(string message)
    {
        if (websocket is { IsOpen: true } connection && message is not null)
        {
            connection.Send(message);
        }
    }

    public void close()
    {
        if (websocket is { } connection)
        {
            websocket = null;
            connection.Close();
        }
    }

    public void reConnect()
    {
        if (isReconnecting)
        {
            return;
        }

        isReconnecting = true;
        StartRoutine(Reconnect());
    }

    protected override void Start() => Open();

    protected override void Update()
    {
        if (_errorB.TakeIfSet())
        {
            onError?.Invoke();
        }

        if (_openB.TakeIfSet())
        {
            onOpen?.Invoke();
        }

        if (_closeB.TakeIfSet())
        {
            onClose?.Invoke();
        }

        string[] texts;
        lock (messageList)
        {
            if (messageList.Count == 0)
            {
                return;
            }

            texts = [.. messageList];
            messageList.Clear();
        }

        var receive = messageReceive;
        if (receive is null)
        {
            return;
        }

        try
        {
            foreach (var text in texts)
            {
                receive(text);
            }
        }
        catch (Exception e)
        {
            // The rest of this frame's texts are dropped; the next frame goes on as usual.
            Log.Error(e.Message + "   " + e.StackTrace);
        }
    }

    protected override void OnDestroy()
    {
        close();
        Log.Info("TesmoWebSocket was destroy");
    }

    private IEnumerator Reconnect()
    {
        yield return new WaitForSeconds(1);
        isReconnecting = false;
        if (websocket is { } old)
        {
            websocket = null;
            old.Close();
        }

        Log.Info("wesocket reconnect");
        Open();
    }

    private void Open()
    {
        var options = HostRuntime.Current?.Options;
        Uri url;
        try
        {
            url = new Uri(ServerAdress, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            OnError(e.Message, e.StackTrace ?? "");
            _closeB.Set();
            return;
        }

        var connection = new WebSocketConnection(url, options?.WebSocketHandshakeTimeout ?? HostOptions.DefaultWebSocketHandshakeTimeout, CertificateTrust.ForCaFile(options?.TrustedCaFile));
        connection.Opened += _openB.Set;
        connection.Closed += _closeB.Set;
        connection.Error += OnError;
        connection.TextReceived += OnText;
        connection.DataReceived += OnData;
        websocket = connection;
        connection.Open();
    }

    private void OnError(string message, string stack)
    {
        Log.Error("TesmoWebSocket  error " + message + "  " + stack);
        _errorB.Set();
    }

    private void OnText(string text)
    {
        lock (messageList)
        {
            messageList.Add(text);
        }
    }

    private static void OnData(byte[] data) => Log.Info("TesmoWebSocket  websocket_MessageReceived ");
}
