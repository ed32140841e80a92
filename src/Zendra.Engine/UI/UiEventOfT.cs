/*
 * Keeps listeners in an array that is replaced, not edited, on each add or remove, so an Invoke
 * under way finishes over the array it began with.
 */
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.UI;

/// <summary>An event with one argument; same rules as <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index >= 0)
        {
            // Removing index 1 of [A, B, C] joins [A] and [C] into a new array; the old one stays
            // intact for a running Invoke.
            _listeners = [.. _listeners.AsSpan(0, index), .. _listeners.AsSpan(index + 1)];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            // The try sits inside the loop so one throwing listener ends only its own call.
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
