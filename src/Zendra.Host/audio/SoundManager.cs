using Zendra.Host.Core;

namespace Zendra.Host.Audio;

/// <summary>Background music and sound effects.</summary>
public class SoundManager : Manager
{
}
