namespace Zendra.Engine.Platform;

/// <summary>Receives, on the frame loop, a reply posted by native code: the method it names and its message.</summary>
public delegate void NativeMessageReceiver(string method, string message);
