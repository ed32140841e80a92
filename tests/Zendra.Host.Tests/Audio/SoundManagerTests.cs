/*
 * Drives SoundManager through Lua scripts and checks the outcome on the C# side: the clip cache,
 * the music source and the voices of the headless device. Start prepares each host by writing
 * three sound files, adding the Lua and sound managers and an AudioSource, and stepping once. The
 * switches are kept in the host's settings, which the restart test shows by running several hosts
 * in turn over one settings file.
 */
using Xunit;
using Zendra.Engine.Audio;
using Zendra.Engine.Backends.Headless;
using Zendra.Host.Audio;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Audio;

/// <summary>Music, effects and the two switches as scripts use them, on the headless audio device.</summary>
[Collection(HostCollection.Name)]
public sealed class SoundManagerTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Music_loops_effects_overlap_it_and_the_clip_cache_keys_by_the_name_asked_for(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var (lua, sound) = Start(host);

        var r = lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            local first = { s:CanPlayBackSound(), s:CanPlaySoundEffect() }
            s:PlayBacksound("sound/music.wav")
            s:PlayEffect("sound/click.ogg", 0.5)
            s:PlayEffect("sound/click.ogg", 1)
            s:PlayEffect("sound/boom.mp3", Vector3.New(3, 0, 0))
            local again = s:LoadAudioClip("sound/music.wav")
            local other = s:LoadAudioClip("sound/music.ogg")
            s:SetVolume(0.25)
            s:Play(s:LoadAudioClip("sound/boom.mp3"), Vector3.New(1, 0, 0))
            return first[1], first[2], again == s:LoadAudioClip("sound/music.wav"), other ~= nil
            """);

        Assert.Equal([true, true, true, true], r.Take(4));
        Assert.Equal(["sound/boom.mp3", "sound/click.ogg", "sound/music.ogg", "sound/music.wav"], sound.sounds.Keys.Order());
        Assert.Equal("sound/music.wav", sound.lastBackPath);
        var music = sound.audio!;
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(0.25f, music.Volume);
        Assert.Equal(2, music.OneShotCount);
        var voices = Audio(host).Voices.Where(v => v.IsPlaying).ToList();
        Assert.Equal(5, voices.Count);         // music, two clicks, the two positioned booms
        // A one-shot's own volume is multiplied by the source's: the click at 0.5 under
        // SetVolume(0.25) gives 0.125, even though the volume was set after the click began.
        Assert.Contains(voices, v => v.Volume == 0.125f);
        Assert.NotNull(host.World.Find("One shot audio"));
    }

    [Fact]
    public void Switching_music_off_stops_it_and_on_again_plays_the_last_name_even_one_asked_for_while_off()
    {
        using var host = new HostFixture();
        var (lua, sound) = Start(host);

        lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            s:PlayBacksound("sound/music.wav")
            s:SetCanPlayBackSound(false)
            """);
        Assert.False(sound.audio!.IsPlaying);

        lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            s:PlayBacksound("sound/music.ogg")
            """);
        Assert.False(sound.audio.IsPlaying);
        Assert.Null(sound.audio.Clip);

        lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            s:SetCanPlayBackSound(true)
            """);
        Assert.True(sound.audio.IsPlaying);
        Assert.Same(sound.Get("sound/music.ogg"), sound.audio.Clip);
        // Total plays over all voices; an unchanged sum after a second switch-on shows that the
        // music was not started again.
        var plays = Audio(host).Voices.Sum(v => v.PlayCount);

        lua.DoString("Zendra.LuaHelper.GetSoundManager():SetCanPlayBackSound(true)");
        Assert.Equal(plays, Audio(host).Voices.Sum(v => v.PlayCount));   // on while on: no restart
    }

    [Fact]
    public void Effects_off_keeps_the_ones_sounding_and_plays_no_new_ones()
    {
        using var host = new HostFixture();
        var (lua, sound) = Start(host);

        lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            s:PlayEffect("sound/click.ogg", 1)
            s:SetCanPlayEffect(false)
            s:PlayEffect("sound/click.ogg", 1)
            s:PlayEffect("sound/boom.mp3", Vector3.New(3, 0, 0))
            """);

        Assert.Equal(1, sound.audio!.OneShotCount);
        Assert.Null(host.World.Find("One shot audio"));
        Assert.Equal(false, lua.DoString("return Zendra.LuaHelper.GetSoundManager():CanPlaySoundEffect()")[0]);
    }

    [Fact]
    public void A_missing_effect_is_logged_and_a_name_without_a_dot_is_an_argument_error_after_the_switch_is_written()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var (lua, sound) = Start(host);

        // Music is switched off first so that switching on is a real change and reaches the
        // lookup. No music was played before, and pcall catches the resulting error so the script
        // can still read the switch.
        var r = lua.DoString("""
            local s = Zendra.LuaHelper.GetSoundManager()
            s:PlayEffect("sound/none.wav", 1)
            s:PlayEffect("sound/none.wav", 1)
            s:SetCanPlayBackSound(false)
            local ok, err = pcall(function() s:SetCanPlayBackSound(true) end)
            return ok, err, s:CanPlayBackSound()
            """);

        Assert.Equal(2, log.Messages.Count(m => m == "play sound sound/none.wav null "));
        Assert.Empty(sound.sounds);            // a miss is not remembered
        Assert.Equal(false, r[0]);             // lastBackPath starts as "": the lookup refuses it
        Assert.NotNull(r[1]);
        // True despite the error: the switch is written before the lookup that throws, so a
        // failure there does not undo it.
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void The_switches_survive_a_restart_of_the_host()
    {
        // A unique folder keeps runs apart; the finally block deletes it with the settings file in
        // it.
        var settings = Path.Combine(Path.GetTempPath(), "zendra-sound-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            // Each host is disposed before the next one starts, so the values can reach it just
            // through the file.
            using (var host = new HostFixture(settingsFile: settings))
            {
                var (lua, _) = Start(host);
                lua.DoString("""
                    local s = Zendra.LuaHelper.GetSoundManager()
                    s:SetCanPlayBackSound(false)
                    s:SetCanPlayEffect(false)
                    """);
            }

            using (var host = new HostFixture(settingsFile: settings))
            {
                var (lua, sound) = Start(host);
                var r = lua.DoString("""
                    local s = Zendra.LuaHelper.GetSoundManager()
                    s:PlayBacksound("sound/music.wav")
                    return s:CanPlayBackSound(), s:CanPlaySoundEffect()
                    """);
                Assert.Equal([false, false], r);
                Assert.False(sound.audio!.IsPlaying);
            }

            using (var host = new HostFixture(settingsFile: settings))
            {
                // Written before Start creates the sound manager. The value 2 reads as off, so
                // being nonzero is not enough to count as on.
                host.Runtime.Settings.SetInt(SoundManager.BackSoundKey, 2);
                var (lua, _) = Start(host);
                Assert.Equal(false, lua.DoString("return Zendra.LuaHelper.GetSoundManager():CanPlayBackSound()")[0]);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(settings)!, recursive: true);
        }
    }

    /// <summary>
    /// Writes the files before any manager looks for them, then adds the AudioSource to the game
    /// manager object and steps the world once. Callers use sound.audio as non-null straight after
    /// this returns, so keep the source and the step in here.
    /// </summary>
    private static (LuaState Lua, SoundManager Sound) Start(HostFixture host)
    {
        var resources = Path.Combine(host.PackageFolder, "Resources", "sound");
        Directory.CreateDirectory(resources);
        File.WriteAllBytes(Path.Combine(resources, "music.wav"), Sounds.Wav(Sounds.Sine(440, 1, 8000), 8000));
        File.WriteAllBytes(Path.Combine(resources, "click.ogg"), Sounds.Ogg660);
        File.WriteAllBytes(Path.Combine(resources, "boom.mp3"), Sounds.Mp3880);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        var sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        host.GameManagerObject!.AddComponent<AudioSource>();
        host.Step();
        return (lua, sound);
    }

    /// <summary>
    /// The cast holds while the fixture's world uses the headless backend; its Voices list is what
    /// the tests count.
    /// </summary>
    private static HeadlessAudio Audio(HostFixture host) => (HeadlessAudio)host.World.Audio;
}
