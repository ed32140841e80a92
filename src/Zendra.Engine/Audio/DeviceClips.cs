using Zendra.Engine.Assets;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Audio;

/// <summary>A clip's samples on an audio device: decoded and uploaded on first use, then kept on the clip.</summary>
internal static class DeviceClips
{
    public static AudioClipHandle Upload(IAudioDevice device, AudioClip clip)
    {
        if (clip.BackendHandle is Uploaded uploaded && ReferenceEquals(uploaded.Device, device))
        {
            return uploaded.Handle;
        }

        if (!AudioDecoder.EnsureDecoded(clip) || clip.Samples is not { Length: > 0 } samples || clip.Channels <= 0 || clip.Frequency <= 0)
        {
            return default;
        }

        var handle = device.CreateClip(samples, clip.Channels, clip.Frequency);
        clip.BackendHandle = new Uploaded(device, handle);
        return handle;
    }

    private sealed record Uploaded(IAudioDevice Device, AudioClipHandle Handle);
}
