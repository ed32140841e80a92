namespace Zendra.Engine.Routines;

/// <summary>Base for waits of other parts (a web fetch, an async load): checked once per frame.</summary>
public abstract class CustomWait
{
    /// <summary>While true the routine stays suspended.</summary>
    public abstract bool KeepWaiting { get; }
}
