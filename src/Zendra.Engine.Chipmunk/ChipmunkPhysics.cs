using System.Runtime.InteropServices;
using Zendra.Engine.Chipmunk.Native;
using Zendra.Engine.Physics;

namespace Zendra.Engine.Chipmunk;

/// <summary>2D physics through Debian's Chipmunk 7 (libchipmunk.so.7): one space per world.</summary>
public sealed class ChipmunkPhysics : IPhysicsBackend2D
{
    public IPhysicsSpace2D CreateSpace()
    {
        EnsureLibrary();
        return new ChipmunkSpace();
    }

    /// <summary>Throws <see cref="ChipmunkLibraryException"/> when the library cannot be loaded.</summary>
    public static void EnsureLibrary()
    {
        if (!NativeLibrary.TryLoad(Cp.Library, typeof(ChipmunkPhysics).Assembly, null, out _))
        {
            throw new ChipmunkLibraryException(
                $"{Cp.Library} not found: install the Debian package {ChipmunkLibraryException.DebianPackage} (apt-get install {ChipmunkLibraryException.DebianPackage})");
        }
    }
}
