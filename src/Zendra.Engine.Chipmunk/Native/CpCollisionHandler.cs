using System.Runtime.InteropServices;

namespace Zendra.Engine.Chipmunk.Native;

/// <summary>The library's collision handler record; the engine fills its callbacks and user data.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct CpCollisionHandler
{
    public nuint TypeA;
    public nuint TypeB;
    public delegate* unmanaged<nint, nint, nint, byte> BeginFunc;
    public delegate* unmanaged<nint, nint, nint, byte> PreSolveFunc;
    public delegate* unmanaged<nint, nint, nint, void> PostSolveFunc;
    public delegate* unmanaged<nint, nint, nint, void> SeparateFunc;
    public nint UserData;
}
