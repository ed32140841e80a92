using System.Numerics;
using System.Runtime.InteropServices;

namespace Zendra.Engine.Chipmunk.Native;

/// <summary>The library's 2D vector of two doubles, passed by value.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct CpVect(double x, double y)
{
    public double X = x;
    public double Y = y;

    public static CpVect From(Vector2 v) => new(v.X, v.Y);

    public readonly Vector2 ToVector2() => new((float)X, (float)Y);
}
