namespace Zendra.Engine.Backends;

/// <summary>Real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double RealTime { get; }

    /// <summary>The frame delta to use when the caller of a step gives none.</summary>
    double NextFrameDelta();

    /// <summary>Told at the start of every frame with the delta that frame uses.</summary>
    void FrameStarted(double delta);
}
