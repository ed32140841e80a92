/*
 * Tells a ComponentRegistry how to load and save the audio components. Read and Write are a pair
 * for AudioSource and must use the same property names, or a saved value is not found on load.
 */
using Zendra.Engine.Assets;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Audio;

/// <summary>Template formats of the sound components.</summary>
public static class AudioComponentFormats
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<AudioListener>("AudioListener", null, null);
        registry.Register<AudioSource>("AudioSource", Read, Write);
    }

    private static void Read(AudioSource source, PropertyReader reader)
    {
        source.Clip = reader.GetAsset<AudioClip>("clip");
        source.Loop = reader.GetBool("loop");
        // A missing property takes the fallback given here, which repeats AudioSource's own
        // initial value, so change both together. The setter clamps to 0 to 1, so 3 in a template
        // loads as 1.
        source.Volume = reader.GetFloat("volume", 1f);
        source.PlayOnAwake = reader.GetBool("playOnAwake");
        source.Spatial = reader.GetBool("spatial");
        source.MinDistance = reader.GetFloat("minDistance", 1f);
        source.MaxDistance = reader.GetFloat("maxDistance", 500f);
    }

    private static void Write(AudioSource source, PropertyWriter writer)
    {
        writer.WriteAsset("clip", source.Clip);
        writer.Write("loop", source.Loop);
        writer.Write("volume", source.Volume);
        writer.Write("playOnAwake", source.PlayOnAwake);
        writer.Write("spatial", source.Spatial);
        writer.Write("minDistance", source.MinDistance);
        writer.Write("maxDistance", source.MaxDistance);
    }
}
