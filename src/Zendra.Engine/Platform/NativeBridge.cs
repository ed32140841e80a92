using System.Collections.Concurrent;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Platform;

/// <summary>
/// Calls from the host into "native" code and replies back. On the desktop the native
/// side is host code: handlers registered by class name receive static calls by method
/// name. Handlers answer asynchronously by posting a message to a named receiver; posted
/// messages wait in a queue until the frame loop drains it with <see cref="Pump"/>, so
/// receivers always run on the frame loop whatever thread posted.
/// </summary>
public sealed class NativeBridge
{
    private readonly ConcurrentDictionary<string, NativeCallHandler> _classes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, NativeMessageReceiver> _receivers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<NativeMessage> _pending = new();

    /// <summary>Messages posted and not yet delivered.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Makes <paramref name="className"/> callable; a later registration under the same name replaces it.</summary>
    public void Register(string className, NativeCallHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(handler);
        _classes[className] = handler;
    }

    public bool Unregister(string className) => _classes.TryRemove(className, out _);

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>A handle to a registered class.</summary>
    /// <exception cref="NativeCallException">No class is registered under the name.</exception>
    public NativeClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (!_classes.ContainsKey(className))
        {
            throw new NativeCallException("native class not found: " + className);
        }

        return new NativeClass(this, className);
    }

    /// <summary>Calls a static method of a registered class.</summary>
    /// <exception cref="NativeCallException">The class is not registered, or its handler failed (the inner exception says why).</exception>
    public string? Call(string className, string method, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        if (!_classes.TryGetValue(className, out var handler))
        {
            throw new NativeCallException("native class not found: " + className);
        }

        try
        {
            return handler(method, args);
        }
        catch (Exception e) when (e is not NativeCallException)
        {
            throw new NativeCallException($"native call {className}.{method} failed: {e.Message}", e);
        }
    }

    /// <summary>Names the code that receives messages posted to <paramref name="objectName"/>.</summary>
    public void SetReceiver(string objectName, NativeMessageReceiver receiver)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentNullException.ThrowIfNull(receiver);
        _receivers[objectName] = receiver;
    }

    public bool RemoveReceiver(string objectName) => _receivers.TryRemove(objectName, out _);

    /// <summary>Posts a reply to a receiver; safe from any thread. It is delivered by the next <see cref="Pump"/>.</summary>
    public void SendMessage(string objectName, string method, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(message);
        _pending.Enqueue(new NativeMessage(objectName, method, message));
    }

    /// <summary>
    /// Delivers the messages posted so far, oldest first; call it once a frame. Messages
    /// posted while it runs wait for the next call. A receiver that fails is logged and the
    /// rest are still delivered; a message for an unknown receiver is logged and dropped.
    /// </summary>
    /// <returns>How many messages were delivered.</returns>
    public int Pump()
    {
        var count = _pending.Count;
        var delivered = 0;
        for (var i = 0; i < count && _pending.TryDequeue(out var message); i++)
        {
            if (!_receivers.TryGetValue(message.ObjectName, out var receiver))
            {
                Log.Warning($"native message to unknown receiver {message.ObjectName}.{message.Method} dropped");
                continue;
            }

            try
            {
                receiver(message.Method, message.Message);
                delivered++;
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        return delivered;
    }

    private readonly record struct NativeMessage(string ObjectName, string Method, string Message);
}
