namespace Zendra.Engine.Platform;

/// <summary>
/// Host-side code standing in for a native class: receives a static call by method name
/// with its text arguments, and returns a result (or null). It may post replies to the
/// frame loop through <see cref="NativeBridge.SendMessage"/>, now or later, from any thread.
/// </summary>
public delegate string? NativeCallHandler(string method, IReadOnlyList<string> args);
