using System.Numerics;

namespace Zendra.Engine.Backends;

/// <summary>One finger this frame; position in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);
