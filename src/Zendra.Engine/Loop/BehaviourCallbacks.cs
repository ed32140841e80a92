namespace Zendra.Engine.Loop;

/// <summary>The per-frame callbacks a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1 << 0,
    FixedUpdate = 1 << 1,
    LateUpdate = 1 << 2,
    Draw = 1 << 3,
    Gui = 1 << 4,
}
