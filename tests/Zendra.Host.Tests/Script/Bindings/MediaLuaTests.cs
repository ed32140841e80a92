/*
 * Checks audio sources, animation, animator parameters, asset bundles and web fetches from Lua in
 * a running ToolkitHost. A test builds its objects in one Lua chunk, or hands clips and paths over
 * with SetGlobal, and reads the state back in a later chunk. Only Lua globals carry an object from
 * one t.Run to the next, so what a later chunk needs must not be declared local.
 */
using System.Text;
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Engine.Platform;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Clip facts, starting by itself, rotation and scale keys, animator integers, bundles from bytes and a fetch's counters, from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class MediaLuaTests
{
    [Fact]
    public void A_clip_reports_its_format_and_a_source_starts_by_itself_only_when_asked()
    {
        using var t = new ToolkitHost();
        t.Lua.SetGlobal("tone", new Zendra.Engine.Assets.AudioClip("tone", Sounds.Wav(Sounds.Sine(440, 0.5, 8000), 8000), "wav"));
        // The object is switched off before the source is added and on again only once clip and
        // playOnAwake are set. Otherwise the source could wake before it has a clip or the wanted
        // flag.
        t.Run("""
            local function speaker(name, auto)
              local go = GameObject.New(name)
              go:SetActive(false)
              local s = go:AddComponent("AudioSource")
              s.clip = tone
              s.playOnAwake = auto
              go:SetActive(true)
              return s
            end
            eager, quiet = speaker("Eager", true), speaker("Quiet", false)
            """);
        t.Step();

        Assert.Equal([1.0, 8000.0, true, true, false, false], t.Run("return tone.channels, tone.frequency, eager.playOnAwake, eager.isPlaying, quiet.playOnAwake, quiet.isPlaying"));
        t.Step(15);
        var times = t.Run("return eager.time, quiet.time");
        Assert.True((double)times[0]! > 0, "the playing source's time moves on");
        // The quiet source has its clip but was not started, so its time is exactly 0.
        Assert.Equal(0.0, times[1]);
    }

    [Fact]
    public void Rotation_and_scale_keys_turn_and_grow_the_object_and_the_animator_keeps_integers()
    {
        using var t = new ToolkitHost();
        // The speed is set after Play and still governs the running clip. Sixty steps make one
        // second, which at 0.5 puts the clip at its 0.5 second mark.
        t.Run("""
            local c = AnimationClip.New("grow")
            c:AddRotationKey(0, Vector3.zero)
            c:AddRotationKey(1, Vector3.New(0, 0, 90))
            c:AddScaleKey(0, Vector3.one)
            c:AddScaleKey(1, Vector3.New(3, 3, 3))
            go = GameObject.New("Plant")
            local anim = go:AddComponent("LegacyAnimation")
            anim:AddClip(c)
            anim:Play("grow")
            anim.speed = 0.5
            a = GameObject.New("Walker"):AddComponent("Animator")
            a:SetInteger("steps", 3)
            a:SetFloat("pace", 1.5)
            """);
        t.Step(60);

        var r = t.Run("return go.transform.localEulerAngles.z, go.transform.localScale.x, a:GetInteger('steps'), a:GetInteger('none'), a:GetFloat('pace'), go:GetComponent('LegacyAnimation').speed");
        Assert.Equal(45.0, (double)r[0]!, 0);    // a second at half speed: half way
        // The scale runs from 1 to 3, so half way is 1 + 0.5 × 2 = 2.
        Assert.Equal(2.0, (double)r[1]!, 1);
        // The integer 'none' was not set and reads as 0 instead of raising an error.
        Assert.Equal([3.0, 0.0, 1.5, 0.5], r[2..]);
    }

    [Fact]
    public void A_bundle_opens_from_bytes_and_a_fetch_counts_what_it_received_and_is_let_go()
    {
        using var t = new ToolkitHost();
        var writer = new BundleWriter();
        writer.Add("notes.txt", BundleAssetKind.Text, Encoding.UTF8.GetBytes("hello bundle"));
        var path = Path.Combine(t.Host.PackageFolder, "notes.bundle");
        writer.WriteFile(path);
        var file = Path.Combine(t.Host.PackageFolder, "hello.txt");
        File.WriteAllText(file, "hello from disk");
        t.Lua.SetGlobal("path", path);
        t.Lua.SetGlobal("url", "file://" + file);

        // The file is opened in binary mode because a Lua string can hold arbitrary bytes, while
        // text mode may change line ends on some systems. Bytes that form no bundle give nil, not
        // an error. WebFetch.New alone starts the download; nothing else is called on it before
        // isDone is polled.
        var bundle = t.Run("""
            local f = io.open(path, "rb")
            local data = f:read("*a")
            f:close()
            local b = AssetBundle.LoadFromMemory(data)
            fetch = WebFetch.New(url)
            return b:Contains("notes.txt"), AssetBundle.LoadFromMemory("not a bundle") == nil
            """);
        Zendra.Tests.Shared.Wait.Until(() => t.Run("return fetch.isDone")[0] is true, "the fetch");
        // The counters are copied into a table before Dispose, so they don't depend on what a
        // disposed fetch reports.
        var fetched = t.Run("local r = { fetch.bytesDownloaded, fetch.statusCode } fetch:Dispose() return unpack(r)");
        var inHost = (WebFetch)t.Run("return fetch")[0]!;

        Assert.Equal([true, true], bundle);
        // "hello from disk" is 15 ASCII characters, hence 15 bytes. The status is compared with
        // the engine object's own value instead of a fixed number.
        Assert.Equal([15.0, (double)inHost.StatusCode], fetched);
    }
}
