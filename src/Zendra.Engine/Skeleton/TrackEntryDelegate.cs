namespace Zendra.Engine.Skeleton;

/// <summary>A completion subscriber: the state, the track index, and how many times the animation has completed.</summary>
public delegate void TrackEntryDelegate(AnimationState state, int trackIndex, int loopCount);
