/*
 * Follows a picture from a web address through SetSpriteImage: fetched over HTTP, shown on an
 * image, kept in TesmoBehaviour.imageList and written to the imageCache folder. An ImageServer
 * counts requests, which is how the tests tell a fetch from a hit in memory or on disk. Fetches
 * finish during later frames, so the tests step the host until the picture or the request shows up
 * and only then inspect the shared list and the folder. The remaining tests cover trimming, failed
 * answers, slow answers and the disk switch.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>SetSpriteImage with web addresses against a real HTTP server on loopback, from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class RemoteImageCacheTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_first_show_fetches_and_writes_the_hash_file_the_second_hits_memory_and_a_restart_reads_the_file(LuaRuntimeKind runtime)
    {
        using var server = new ImageServer();
        using var t = new ToolkitHost(runtime);
        var a = Picture(t, "A");
        var b = Picture(t, "B");
        var c = Picture(t, "C");
        var url = server.Url("/img/1.png");
        t.Lua.SetGlobal("url", url);

        t.Run("""Zendra.TesmoBehaviour.SetSpriteImage(GameObject.Find("Canvas/A"), url)""");
        Assert.True(t.StepUntil(() => a.Sprite is not null));

        // The file is named after the hash of the whole address, without an extension, and holds
        // the downloaded bytes unchanged.
        var hash = (string)t.Run("return Zendra.TesmoBehaviour.Md5Sum(url)")[0]!;
        var file = Util.DataPath + "imageCache/" + hash;
        Assert.Equal(ImageServer.Picture(1), File.ReadAllBytes(file));
        Assert.Equal(1, server.AllRequests);
        Assert.Equal(24, a.Sprite!.Texture.Width);
        Assert.True(a.Sprite.Texture.IsCompressed);
        var entry = Assert.Single(TesmoBehaviour.imageList);
        Assert.Equal(hash, entry.md5Str);

        // Lets time pass, so that the second use can give the entry a later lastTime than the
        // first.
        t.Step(5);
        var firstTime = entry.lastTime;
        t.Run("""Zendra.TesmoBehaviour.SetSpriteImage(GameObject.Find("Canvas/B"), url)""");
        // Even a picture already in memory is not set during the call; it appears with the next
        // frame. Both images then share one texture, and the request count stays at 1.
        Assert.Null(b.Sprite);
        t.Step();
        Assert.Same(a.Sprite.Texture, b.Sprite!.Texture);
        Assert.True(entry.lastTime > firstTime);
        Assert.Equal(1, server.AllRequests);

        // A restart starts with an empty memory cache and the same data folder.
        TesmoBehaviour.ResetShared();
        t.Run("""Zendra.TesmoBehaviour.SetSpriteImage(GameObject.Find("Canvas/C"), url)""");
        t.Step();
        Assert.Equal(24, c.Sprite!.Texture.Width);
        Assert.NotSame(a.Sprite.Texture, c.Sprite.Texture);
        // A picture read from the file gets a texture of its own but no entry in the memory list.
        Assert.Empty(TesmoBehaviour.imageList);
        Assert.Equal(1, server.AllRequests);
        Assert.Equal(24.0, t.Run("return Zendra.TesmoBehaviour.getTextureFromFile(Zendra.TesmoBehaviour.Md5Sum(url)).width")[0]);
    }

    /// <summary>
    /// With a limit of 4 the fifth image exceeds it, and 4 / 2 = 2 entries go, leaving 3. For
    /// limits 1, 0 and -1 the half is 0 in integer division, so nothing is dropped although the
    /// list is longer than the limit.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(0, 2, 2)]
    [InlineData(-1, 2, 2)]
    public void Trimming_above_the_limit_drops_half_the_limit_of_the_oldest_and_destroys_their_textures(int limit, int images, int left)
    {
        using var server = new ImageServer();
        using var t = new ToolkitHost();
        var target = Picture(t, "Target");
        t.Run("Zendra.TesmoBehaviour.cacheImageLength = " + limit);
        var textures = new List<Texture2D>();
        for (var i = 0; i < images; i++)
        {
            t.Lua.SetGlobal("url", server.Url("/img/" + (10 + i) + ".png"));
            t.Run("""Zendra.TesmoBehaviour.SetSpriteImage(GameObject.Find("Canvas/Target"), url)""");
            // The same target shows each picture in turn, so a sprite being present proves
            // nothing; the texture's name tells the new picture from the previous one.
            Assert.True(t.StepUntil(() => target.Sprite?.Texture.Name.EndsWith((10 + i) + ".png", StringComparison.Ordinal) == true));
            textures.Add(target.Sprite!.Texture);
            t.Step();
        }

        Assert.Equal(left, TesmoBehaviour.imageList.Count);
        // Textures were collected in the order they were loaded, so the oldest stand at the front:
        // for limit 4 the first two must be destroyed and the other three remain, in the same
        // order, in the list.
        var dropped = images - left;
        Assert.All(textures.Take(dropped), x => Assert.True(x.IsDestroyed));
        Assert.All(textures.Skip(dropped), x => Assert.False(x.IsDestroyed));
        Assert.Equal(textures.Skip(dropped), TesmoBehaviour.imageList.Select(e => e.texture!));
        Assert.Equal(images, server.AllRequests);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/text.png")]
    public void A_failed_or_unreadable_fetch_leaves_no_file_and_the_old_picture(string path)
    {
        using var server = new ImageServer();
        using var t = new ToolkitHost();
        var image = Picture(t, "Target");
        var old = Sprite.Create(new Texture2D(2, 2), new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        image.Sprite = old;
        t.Lua.SetGlobal("url", server.Url(path));

        t.Run("""Zendra.TesmoBehaviour.SetSpriteImage(GameObject.Find("Canvas/Target"), url)""");
        Assert.True(t.StepUntil(() => server.Requests(path) == 1));
        // A failure has no visible sign to wait for, so after the request has arrived a fixed
        // number of frames gives the answer time to be handled.
        t.Step(20);

        Assert.Same(old, image.Sprite);
        Assert.Empty(TesmoBehaviour.imageList);
        // Enumerating throws if the folder does not exist, so this also requires imageCache to
        // have been created although no file was kept.
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath + "imageCache"));
    }

    [Fact]
    public void A_slow_response_lets_the_frames_run_and_shows_the_picture_when_it_lands()
    {
        using var server = new ImageServer();
        using var t = new ToolkitHost();
        var image = Picture(t, "Target");
        t.Lua.SetGlobal("url", server.Url("/slow.png"));
        t.Run("""frames = 0 UpdateBeat:Add(function() frames = frames + 1 end) Zendra.TesmoBehaviour.SetSpriteImage(GameObject.Find("Canvas/Target"), url)""");

        Assert.True(t.StepUntil(() => server.Requests("/slow.png") == 1));
        // The answer is held at the server, so these frames can only pass if the fetch does not
        // block the host. The frames spent waiting for the request count too, hence "at least 30"
        // below.
        t.Step(30);
        Assert.Null(image.Sprite);
        Assert.True((double)t.Global("frames")! >= 30);

        server.Release();
        Assert.True(t.StepUntil(() => image.Sprite is not null));
    }

    [Fact]
    public void Without_the_disk_switch_nothing_is_written_and_a_destroyed_target_caches_nothing()
    {
        using var server = new ImageServer();
        using var t = new ToolkitHost();
        var image = Picture(t, "Target");
        var gone = Picture(t, "Gone");
        t.Lua.SetGlobal("one", server.Url("/img/1.png"));
        t.Lua.SetGlobal("two", server.Url("/img/2.png"));

        // The fetch for the doomed image starts before readFromFile is turned off, and its target
        // is destroyed before the answer can be shown. Only the other address may end up in the
        // list.
        t.Run("""
            local T = Zendra.TesmoBehaviour
            T.SetSpriteImage(GameObject.Find("Canvas/Gone"), two)
            GameObject.Destroy(GameObject.Find("Canvas/Gone"))
            T.readFromFile = false
            T.SetSpriteImage(GameObject.Find("Canvas/Target"), one)
            """);
        Assert.True(t.StepUntil(() => image.Sprite is not null && server.Requests("/img/2.png") == 1));
        // The server counts a request before its answer is sent, so a few more frames are needed
        // for the destroyed image's answer to land.
        t.Step(5);

        Assert.True(gone.IsDestroyed);
        Assert.False(image.Sprite!.Texture.IsCompressed);
        Assert.Single(TesmoBehaviour.imageList);
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath + "imageCache"));
    }

    [Fact]
    public void Md5Sum_gives_32_upper_case_digits_and_local_names_come_from_the_asset_lookup()
    {
        using var t = new ToolkitHost();
        var image = Picture(t, "Target");
        // The name that is no web address matches no asset, and the image stays without a sprite.
        // pcall stands last so that its flag arrives as results[3]; a nil target must raise an
        // error.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            local a, b = T.Md5Sum("http://x/a.png"), T.Md5Sum("http://x/a.png")
            T.SetSpriteImage(GameObject.Find("Canvas/Target"), "nothing/by-this-name")
            return a, a == b, T.Md5Sum(""), pcall(T.SetSpriteImage, nil, "ui/none")
            """);

        Assert.Matches("^[0-9A-F]{32}$", (string)results[0]!);
        Assert.Equal(true, results[1]);
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", results[2]);
        Assert.Equal(false, results[3]);
        Assert.Null(image.Sprite);
    }

    /// <summary>
    /// Creates the image directly under the canvas and without a sprite, so scripts find it as
    /// "Canvas/" plus its name and a non-null Sprite means that a picture has arrived.
    /// </summary>
    private static Image Picture(ToolkitHost t, string name) =>
        t.Ui.CreateImage(name, t.Canvas.Transform, new Vector2(0, 0), new Vector2(50, 50));
}
