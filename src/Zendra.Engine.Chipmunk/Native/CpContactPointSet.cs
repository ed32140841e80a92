using System.Runtime.InteropServices;

namespace Zendra.Engine.Chipmunk.Native;

/// <summary>An arbiter's contacts: count, normal (from shape A towards B), up to two points.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct CpContactPointSet
{
    public int Count;
    public CpVect Normal;
    public CpContactPoint Point1;
    public CpContactPoint Point2;
}

/// <summary>One contact: the point on each shape's surface and their separation (negative = overlap).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct CpContactPoint
{
    public CpVect PointA;
    public CpVect PointB;
    public double Distance;
}
