using Zendra.Engine.Assets;

namespace Zendra.Host.UI.Toolkit;

public partial class TesmoBehaviour
{
    /// <summary>One entry of the memory image cache.</summary>
#pragma warning disable CA1034 // nested as the scripts' host knows it
    public sealed class CacheImage
#pragma warning restore CA1034
    {
        /// <summary>When the entry was made or last found, in milliseconds since the start.</summary>
        public long lastTime;

        /// <summary>The address hash (Md5Sum).</summary>
        public string md5Str = string.Empty;

        public Texture2D? texture;
    }
}
