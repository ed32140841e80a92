/*
 * Exercises AudioSource against the headless audio backend, which records voices and advances
 * their clocks with the world and so needs no sound device. The tests build a world, attach
 * sources, play generated clips and then read the backend's voice list to see which voice got
 * which clip and volume. Time moves only through Step, so a clip ends or loops only when enough
 * frames have been run. The last test leaves playback aside and checks that source settings
 * survive copying and a trip through JSON.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Audio;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;

namespace Zendra.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so summed frames carry no rounding error: 8
    /// frames are exactly 0.5 s and 16 are exactly 1 s.
    /// </summary>
    private const double Frame = 1.0 / 16;

    [Fact]
    public void Music_loops_on_its_voice_and_one_shots_overlap_it_on_voices_of_their_own()
    {
        var (world, audio) = Headless();
        var source = world.CreateObject("Sound").AddComponent<AudioSource>();
        source.Clip = Clip("music", 1.0);
        source.Loop = true;
        source.Volume = 0.5f;

        source.Play();
        var click = Clip("click", 0.25);
        source.PlayOneShot(click, 0.5f);
        source.PlayOneShot(click);

        Assert.True(source.IsPlaying);
        Assert.Equal(2, source.OneShotCount);
        var voices = audio.Voices.Where(v => v.IsPlaying).OrderBy(v => v.Handle.Id).ToArray();
        Assert.Equal(3, voices.Length);
        Assert.True(voices[0].Loop);
        // Ordered by handle id, the voices are the music at 0.5, the click scaled by 0.5 at 0.5 ×
        // 0.5 = 0.25, and the click without a scale at 0.5.
        Assert.Equal([0.5f, 0.25f, 0.5f], voices.Select(v => v.Volume));

        Step(world, 8);                      // 0.5 s: the clicks are over, the music goes on
        Assert.Equal(0, source.OneShotCount);
        Step(world, 16);
        Assert.True(source.IsPlaying);
        // 24 frames have run by now, which is 1.5 s; on a 1 s looping clip that leaves a position
        // of 0.5.
        Assert.Equal(0.5, source.Time, 3);   // looped once

        source.PlayOneShot(click);           // a finished voice is used again
        Assert.Equal(3, audio.Voices.Count);
        source.Volume = 0.2f;
        // Picks the playing voice whose clip is not the music. Its volume follows the source's new
        // volume although the click had already started: 0.2 × 1.
        Assert.Equal(0.2f, audio.Voices.Single(v => v.Clip.Id != voices[0].Clip.Id && v.IsPlaying).Volume, 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        world.DestroyImmediate(source.GameObject);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void A_clip_played_at_a_point_fades_with_the_listeners_distance_and_its_emitter_goes_when_it_ends()
    {
        var (world, audio) = Headless();
        var ear = world.CreateObject("Camera");
        ear.AddComponent<AudioListener>();
        var clip = Clip("boom", 0.5);

        var near = AudioSource.PlayClipAtPoint(world, clip, new Vector3(0.5f, 0, 0));
        var far = AudioSource.PlayClipAtPoint(world, clip, new Vector3(4, 0, 0), volume: 0.8f);
        var beyond = AudioSource.PlayClipAtPoint(world, clip, new Vector3(600, 0, 0));

        // The ear sits at the origin. At 0.5 units the clip is at full volume, at 4 units it is
        // 0.8 / 4 = 0.2, and at 600 units it is exactly 0, where dividing by distance alone would
        // still leave a little.
        Assert.Equal([1f, 0.2f, 0f], audio.Voices.OrderBy(v => v.Handle.Id).Select(v => v.Volume));
        Assert.Equal(new Vector3(4, 0, 0), far.Transform.Position);
        Step(world, 1);
        Assert.NotNull(world.Find("One shot audio"));
        // Eleven frames make 0.6875 s, past the 0.5 s clip, so the emitters have removed
        // themselves and their voices.
        Step(world, 10);
        Assert.Null(world.Find("One shot audio"));
        Assert.True(near.IsDestroyed && beyond.IsDestroyed);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void A_clip_whose_file_cannot_be_read_plays_nothing_and_the_clip_is_uploaded_once()
    {
        var (world, audio) = Headless();
        var source = world.CreateObject("Sound").AddComponent<AudioSource>();
        // This clip has a name but no sound data, so Play has nothing to start and must leave the
        // source silent without throwing.
        source.Clip = new AudioClip("empty");
        source.Play();
        Assert.False(source.IsPlaying);

        var clip = Clip("tone", 0.5);
        source.Clip = clip;
        source.Play();
        source.Play();
        source.PlayOneShot(clip);

        Assert.Single(audio.Voices.Select(v => v.Clip.Id).Distinct());
        // The second Play restarts the source's own voice, giving it a count of 2, while the
        // one-shot goes to another voice. Both voices share one uploaded clip id.
        Assert.Equal(2, audio.Voices.Single(v => v.Handle.Id == 1).PlayCount);
    }

    [Fact]
    public void Templates_carry_the_source_settings()
    {
        var world = World.CreateHeadless();
        var source = world.CreateObject("Sound").AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.25f;
        source.SpatialBlend = 0.5f;

        var copy = world.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        var json = Zendra.Engine.Serialization.ObjectTemplate.FromObject(source.GameObject).ToJson();

        // Spatial was not set directly on the source; it is true here because SpatialBlend is
        // above zero.
        Assert.True(copy.Loop && copy.Spatial);
        Assert.Equal(0.5f, copy.SpatialBlend);
        Assert.Equal(0.5f, Zendra.Engine.Serialization.ObjectTemplate.Parse(json, "again.json").Instantiate(world).GetComponent<AudioSource>()!.SpatialBlend);
        Assert.Equal(0.25f, copy.Volume);
        Assert.Contains("\"AudioSource\"", json, StringComparison.Ordinal);
        Assert.Contains("\"volume\": 0.25", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a real WAV in memory from a sine at 8000 samples per second. Tests choose the length
    /// in seconds, because that length decides the frame on which a voice ends.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) =>
        new(name, Sounds.Wav(Sounds.Sine(440, seconds, 8000), 8000), "wav");

    private static (World World, HeadlessAudio Audio) Headless()
    {
        // The world and the returned audio come from the same backend set, so the voices a test
        // inspects are the ones the world plays on.
        var backends = HeadlessBackends.Create(320, 240);
        return (new World(backends), (HeadlessAudio)backends.Audio);
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }
}
