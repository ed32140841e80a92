using System.Numerics;

namespace Zendra.Engine.Rendering;

/// <summary>One part of a mesh merge: a mesh and the matrix that places it.</summary>
public readonly record struct CombineInstance(Mesh? Mesh, Matrix4x4 Transform);
