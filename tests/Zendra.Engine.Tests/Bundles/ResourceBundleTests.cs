/*
 * Tests the resource bundle, a zip archive with an index that maps asset names to entries, kinds
 * and sizes. SampleBundle packs a small set of assets with BundleWriter, and the tests open those
 * bytes from memory, a file or a worker thread and load assets by name and kind. Later tests
 * hand-build archives with Zip, or cut and alter valid ones, to check that damaged input gives
 * null, a dropped asset or a log line instead of an exception. LoadEverything is the shared way to
 * touch the whole content of such a bundle.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using CsCheck;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Tests.Platform;

namespace Zendra.Engine.Tests.Bundles;

public sealed class ResourceBundleTests
{
    /// <summary>
    /// A 4 × 3 image, so width and height cannot be swapped unnoticed and the sprite rectangles
    /// below fit inside it.
    /// </summary>
    private static readonly byte[] s_png = PngFile.Gradient(4, 3);

    /// <summary>
    /// Packs eight assets, and several tests rely on that count, on the file name "a" being unique
    /// and on the content being the same at each call. Adding an asset here means updating the
    /// counts.
    /// </summary>
    private static byte[] SampleBundle()
    {
        var writer = new BundleWriter();
        // Added in mixed case on purpose; the bundle lists it in lower case.
        writer.Add("Assets/Resources/icons/a.png", BundleAssetKind.Texture, s_png);
        writer.Add("assets/resources/icons/sheet.png", BundleAssetKind.Sprite, s_png, new SpriteSettings(new PixelRect(1, 1, 2, 2), new Vector2(0, 1), 50f, new Vector4(1, 0, 1, 0)));
        // Adds a second sprite name on top of the data already stored for sheet.png, with its own
        // rectangle and pivot. The shared entry is what lets both sprites end up with one texture
        // object.
        writer.AddSharing("assets/resources/icons/sheet_b.png", "assets/resources/icons/sheet.png", BundleAssetKind.Sprite, new SpriteSettings(new PixelRect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero));
        writer.Add("assets/resources/ui/loginpanel.prefab", BundleAssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"LoginPanel\"}"));
        // A zero byte and 255, which is never valid in UTF-8, show that text assets keep their raw
        // bytes rather than passing through a string.
        writer.Add("assets/lua/logic/game.lua.bytes", BundleAssetKind.Text, [1, 2, 3, 0, 255]);
        writer.Add("assets/resources/music/bg.ogg", BundleAssetKind.Audio, [79, 103, 103, 83]);
        writer.Add("assets/resources/spine/hero.asset", BundleAssetKind.Skeleton, Encoding.UTF8.GetBytes("{\"bones\":[]}"));
        writer.Add("assets/resources/mats/glow.mat", BundleAssetKind.Material, Encoding.UTF8.GetBytes("{\"shader\":\"additive\"}"));
        return writer.ToArray();
    }

    [Fact]
    public void Every_kind_round_trips_through_the_archive()
    {
        using var bundle = ResourceBundle.LoadFromMemory(SampleBundle(), "sample.resb")!;

        var texture = bundle.LoadAsset<Texture2D>("assets/resources/icons/a.png")!;
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.Equal("a", texture.Name);

        // A picture packed as a plain texture can also be loaded as a sprite. It then covers the
        // full 4 × 3 pixels at 100 pixels per unit and reuses the texture already loaded.
        var whole = bundle.LoadAsset<Sprite>("assets/resources/icons/a.png")!;
        Assert.Equal(new PixelRect(0, 0, 4, 3), whole.Rect);
        Assert.Equal(100f, whole.PixelsPerUnit);
        Assert.Same(texture, whole.Texture);

        var cut = bundle.LoadAsset<Sprite>("assets/resources/icons/sheet.png")!;
        Assert.Equal(new PixelRect(1, 1, 2, 2), cut.Rect);
        Assert.Equal(new Vector2(0, 1), cut.Pivot);
        Assert.Equal(50f, cut.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 0, 1, 0), cut.Border);
        var other = bundle.LoadAsset<Sprite>("assets/resources/icons/sheet_b.png")!;
        // Two sprites cut from one stored picture must share a texture, otherwise the same pixels
        // would be held twice.
        Assert.Same(cut.Texture, other.Texture);

        var template = bundle.LoadAsset<TemplateAsset>("assets/resources/ui/loginpanel.prefab")!;
        Assert.Equal("{\"name\":\"LoginPanel\"}", template.Json);
        // The name comes from the lower-case file name, not from the "LoginPanel" inside the JSON.
        Assert.Equal("loginpanel", template.Name);

        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, bundle.LoadAsset<TextAsset>("assets/lua/logic/game.lua.bytes")!.GetBytes());
        var clip = bundle.LoadAsset<AudioClip>("assets/resources/music/bg.ogg")!;
        Assert.Equal(("ogg", 4), (clip.Format, clip.EncodedData!.Length));
        Assert.Equal("{\"bones\":[]}", bundle.LoadAsset<SkeletonDataAsset>("assets/resources/spine/hero.asset")!.Json);
        Assert.Equal("{\"shader\":\"additive\"}", bundle.LoadAsset<MaterialAsset>("assets/resources/mats/glow.mat")!.Json);
    }

    [Theory]
    [InlineData("ASSETS/Resources/Icons/A.PNG")]
    [InlineData("a.png")]
    [InlineData("a")]
    public void Names_are_found_in_any_case_and_by_file_name(string name)
    {
        using var bundle = ResourceBundle.LoadFromMemory(SampleBundle())!;

        // The full path, the file name with its extension and the bare file name lead to the same
        // asset, whatever the case.
        Assert.NotNull(bundle.LoadAsset<Texture2D>(name));
    }

    [Fact]
    public void A_template_is_found_by_its_bare_panel_name()
    {
        using var bundle = ResourceBundle.LoadFromMemory(SampleBundle())!;

        Assert.NotNull(bundle.LoadAsset<TemplateAsset>("LoginPanel"));
    }

    [Fact]
    public void Loading_twice_gives_the_same_object_and_other_kinds_give_null()
    {
        using var bundle = ResourceBundle.LoadFromMemory(SampleBundle())!;

        // Insert builds the path at run time as a separate string object, so the cache has to
        // match names by value and not by reference.
        Assert.Same(bundle.LoadAsset<Sprite>("icons/sheet.png".Insert(0, "assets/resources/")), bundle.LoadAsset<Sprite>("assets/resources/icons/sheet.png"));
        // The asset exists but is of another kind, which gives null just as a missing name does.
        // Callers cannot tell the two apart from the result.
        Assert.Null(bundle.LoadAsset<TextAsset>("assets/resources/icons/a.png"));
        Assert.Null(bundle.LoadAsset<Texture2D>("assets/resources/ui/loginpanel.prefab"));
        Assert.Null(bundle.LoadAsset<Texture2D>("assets/resources/icons/missing.png"));
        // With no type given, an entry packed as a sprite comes back as its texture.
        Assert.IsType<Texture2D>(bundle.LoadAsset("assets/resources/icons/sheet.png"));
        Assert.IsType<TemplateAsset>(bundle.LoadAsset("assets/resources/ui/loginpanel.prefab"));
    }

    [Fact]
    public void All_asset_names_are_lower_case_and_sorted()
    {
        using var bundle = ResourceBundle.LoadFromMemory(SampleBundle())!;

        var names = bundle.GetAllAssetNames();
        // The sprite that shares another one's data still counts as a name of its own.
        Assert.Equal(8, names.Length);
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("assets/resources/icons/a.png", names);
    }

    [Fact]
    public void Unload_keeping_objects_leaves_them_usable_and_unload_all_destroys_textures()
    {
        var bytes = SampleBundle();
        var kept = ResourceBundle.LoadFromMemory(bytes)!;
        var keptTexture = kept.LoadAsset<Texture2D>("a")!;
        // Unload(false) closes the bundle but leaves loaded objects with their users. Later loads
        // from the closed bundle give null instead of throwing.
        kept.Unload(false);
        Assert.False(keptTexture.IsDestroyed);
        Assert.True(kept.IsUnloaded);
        Assert.Null(kept.LoadAsset<Texture2D>("a"));

        // Opened again from the same bytes because the first bundle is already unloaded and can
        // load nothing more.
        var destroyed = ResourceBundle.LoadFromMemory(bytes)!;
        var sprite = destroyed.LoadAsset<Sprite>("a")!;
        destroyed.Unload(true);
        // The sprite is the only object that was asked for, yet the texture beneath it is
        // destroyed too.
        Assert.True(sprite.Texture.IsDestroyed);
    }

    [Fact]
    public void Async_load_sets_its_done_flag_and_gives_the_same_asset()
    {
        using var bundle = ResourceBundle.LoadFromMemory(SampleBundle())!;

        var request = bundle.LoadAssetAsync("assets/resources/icons/a.png", BundleAssetKind.Texture);
        var asset = request.Wait(TimeSpan.FromSeconds(10));

        Assert.True(request.IsDone);
        // The load by short name finds the object that the background load created, so both ways
        // share one cache.
        Assert.Same(bundle.LoadAsset<Texture2D>("a"), asset);
        Assert.Null(bundle.LoadAssetAsync("nothing", BundleAssetKind.Texture).Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_load_tells_its_request_the_share_of_bytes_read_which_only_moves_forward_and_reads_1_once_done()
    {
        var writer = new BundleWriter();
        var big = new byte[300_000];
        // The seed keeps the data the same on each run, and random bytes hardly compress, so the
        // stored entry stays about as large as its content.
        new Random(7).NextBytes(big);
        writer.Add("data/big.bytes", BundleAssetKind.Text, big);
        using var bundle = ResourceBundle.LoadFromMemory(writer.ToArray())!;
        // This task is held open by the test, so the request is not done while its progress is
        // being read.
        var open = new TaskCompletionSource<ResourceBundle?>();
        var probe = new BundleOpenRequest(open.Task);

        Assert.Equal(0f, probe.Progress);
        var text = (TextAsset?)bundle.LoadAsset("big", BundleAssetKind.Text, probe);
        var afterRead = probe.Progress;
        // Reports a smaller share than the 0.99 already reached. The request must ignore it, so
        // that a progress bar never jumps back.
        probe.Report(0.5f);
        var afterBackward = probe.Progress;
        // Completing the task is what makes the request done and moves progress from 0.99 to 1,
        // even though the result is null.
        open.SetResult(null);

        Assert.Equal(big, text!.Bytes);
        Assert.Equal(0.99f, afterRead);        // every byte read; done is only when the work has ended
        Assert.Equal(0.99f, afterBackward);
        Assert.Equal(1f, probe.Progress);
        Assert.True(probe.IsDone);
    }

    [Fact]
    public void A_bundle_opened_on_a_worker_thread_is_there_once_done_and_a_bad_one_gives_null()
    {
        using var folder = new TempFolder();
        var path = folder.Write("icons.resb", SampleBundle());

        var fromFile = ResourceBundle.LoadFromFileAsync(path);
        var fromMemory = ResourceBundle.LoadFromMemoryAsync(SampleBundle(), "copy.resb");
        // Three bytes cannot be a zip archive, so this request finishes without a bundle.
        var broken = ResourceBundle.LoadFromMemoryAsync([1, 2, 3], "broken.resb");

        Assert.True(fromFile.WaitDone(TimeSpan.FromSeconds(10)) && fromMemory.WaitDone(TimeSpan.FromSeconds(10)) && broken.WaitDone(TimeSpan.FromSeconds(10)));
        Assert.Equal("icons.resb", fromFile.Bundle!.Name);
        Assert.Equal(8, fromMemory.Bundle!.GetAllAssetNames().Length);
        Assert.Null(broken.Bundle);
        // A failed open also ends as done with progress 1. Code that waits on a request must
        // therefore check Bundle for null before using it.
        Assert.Equal(1f, broken.Progress);
        // These two bundles came out of requests and are not covered by a using declaration, so
        // they are closed by hand. The file one should be closed before its temporary folder is
        // removed.
        fromFile.Bundle.Dispose();
        fromMemory.Bundle.Dispose();
    }

    [Fact]
    public void Opening_from_a_file_reads_the_same_assets_as_from_bytes()
    {
        using var folder = new TempFolder();
        var path = folder.Write("icons.resb", SampleBundle());

        using var bundle = ResourceBundle.LoadFromFile(path)!;

        // The bundle takes its name from the file name without the folder.
        Assert.Equal("icons.resb", bundle.Name);
        Assert.Equal(8, bundle.GetAllAssetNames().Length);
        Assert.NotNull(bundle.LoadAsset<TemplateAsset>("loginpanel"));
    }

    [Fact]
    public void The_same_input_gives_byte_identical_archives()
    {
        // The two sides are packed separately, so anything that varied between runs, such as the
        // current time or an unstable entry order, would show up here.
        Assert.Equal(SampleBundle(), SampleBundle());
    }

    [Fact]
    public void Entries_carry_the_fixed_time_stamp_and_the_index_comes_first()
    {
        using var zip = new ZipArchive(new MemoryStream(SampleBundle()), ZipArchiveMode.Read);

        Assert.Equal(BundleIndex.EntryName, zip.Entries[0].FullName);
        // Zip entries store a local time without a zone, so the comparison uses the plain DateTime
        // and the test does not depend on the machine's time zone.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(2000, 1, 1), e.LastWriteTime.DateTime));
    }

    [Fact]
    public void A_file_that_is_not_a_bundle_gives_null_and_a_log_line_naming_it()
    {
        using var log = new LogRecorder();
        using var folder = new TempFolder();
        // The unique part of the name ensures that a matching log line belongs to this test and
        // not to another one that logs at the same time.
        var path = folder.Write("notabundle-" + Guid.NewGuid().ToString("N") + ".resb", "just some text");

        Assert.Null(ResourceBundle.LoadFromFile(path));
        Assert.Null(ResourceBundle.LoadFromFile(folder.File("missing-" + Guid.NewGuid().ToString("N") + ".resb")));

        Assert.True(log.Contains(LogType.Error, path));
    }

    [Fact]
    public void A_zip_without_our_index_is_refused()
    {
        using var log = new LogRecorder();
        var name = "plainzip-" + Guid.NewGuid().ToString("N");
        // A perfectly valid zip, so the refusal can only come from the missing index.
        var bytes = Zip(("readme.txt", "hello"u8.ToArray()));

        Assert.Null(ResourceBundle.LoadFromMemory(bytes, name));
        Assert.True(log.Contains(LogType.Error, name));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("assets/../../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("c:/windows/evil.txt")]
    [InlineData("assets\\..\\evil.txt")]
    [InlineData("assets//evil.txt")]
    public void Unsafe_names_are_refused_when_packing(string name)
    {
        var writer = new BundleWriter();

        var error = Assert.Throws<ArgumentException>(() => writer.Add(name, BundleAssetKind.Text, [1]));
        // Looking for "refused" in the message makes sure the exception comes from the name check
        // and not from some other argument error.
        Assert.Contains("refused", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../evil.txt", "evil.txt")]
    [InlineData("ok.txt", "../evil.txt")]
    [InlineData("/abs.txt", "abs.txt")]
    [InlineData("ok.txt", "/abs.txt")]
    public void Unsafe_names_inside_an_archive_are_refused_when_reading(string assetName, string entryName)
    {
        using var log = new LogRecorder();
        // The index is written by hand because BundleWriter would not accept these names. Both
        // entries state their true size of 1, so a size mismatch cannot be the reason for dropping
        // one. In each case either the asset name or the entry name is unsafe, which shows that
        // both are checked.
        var index = "{\"format\":\"resb\",\"version\":1,\"assets\":{\"" + assetName + "\":{\"entry\":\"" + entryName + "\",\"kind\":\"text\",\"size\":1},\"good.txt\":{\"entry\":\"good.txt\",\"kind\":\"text\",\"size\":1}}}";
        var bytes = Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes(index)), (entryName, [7]), ("good.txt", [8]));

        using var bundle = ResourceBundle.LoadFromMemory(bytes, "hostile.resb")!;

        // One bad entry does not cost the whole bundle: it is left out and logged, and the good
        // asset stays loadable.
        Assert.Equal(["good.txt"], bundle.GetAllAssetNames());
        Assert.Null(bundle.LoadAsset<TextAsset>(assetName));
        Assert.True(log.Contains(LogType.Error, "hostile.resb"));
    }

    [Fact]
    public void An_entry_whose_size_differs_from_the_index_is_refused()
    {
        // The index promises 100 bytes while the entry holds 2.
        var index = """{"format":"resb","version":1,"assets":{"a.txt":{"entry":"a.txt","kind":"text","size":100}}}""";
        var bytes = Zip((BundleIndex.EntryName, Encoding.UTF8.GetBytes(index)), ("a.txt", [1, 2]));

        using var bundle = ResourceBundle.LoadFromMemory(bytes)!;

        // The bundle still opens; the mismatched asset is missing from its names.
        Assert.Empty(bundle.GetAllAssetNames());
    }

    [Fact]
    public void Every_truncation_of_an_archive_opens_or_fails_without_throwing()
    {
        var bytes = SampleBundle();
        // Tries the lengths 0, 97, 194 and so on, a sample of cuts that keeps the test quick. Zip
        // keeps its directory at the end, so a cut usually loses it.
        for (var length = 0; length < bytes.Length; length += 97)
        {
            using var bundle = ResourceBundle.LoadFromMemory(bytes[..length], "truncated.resb");
            LoadEverything(bundle);
        }
    }

    [Fact]
    public void Corrupted_archives_never_throw()
    {
        var bytes = SampleBundle();
        // Picks a start, a value and a run of up to 8 bytes. The value starts at 1 because XOR
        // with 0 would leave the byte as it was and test nothing.
        Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Int[1, 255], Gen.Int[1, 8]).Sample((at, noise, run) =>
        {
            // The clone keeps the samples independent, since they start from the same array.
            var copy = (byte[])bytes.Clone();
            for (var i = at; i < Math.Min(copy.Length, at + run); i++)
            {
                copy[i] ^= (byte)noise;
            }

            using var bundle = ResourceBundle.LoadFromMemory(copy, "corrupt.resb");
            // Nothing is asserted about the result, because a changed byte may or may not matter.
            // The sample fails only if something throws.
            LoadEverything(bundle);
        }, iter: 300);
    }

    /// <summary>
    /// Builds an archive straight from names and bytes, without the checks and the index that
    /// BundleWriter adds, so tests can create content the writer would refuse.
    /// </summary>
    internal static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive has to be disposed before the buffer is read, because disposing it writes
        // the zip directory. Hence the inner block around it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                // Closed at the end of each pass, since an archive in Create mode allows one open
                // entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Accepts null because a damaged archive may not open at all, which is a valid outcome for the
    /// callers.
    /// </summary>
    private static void LoadEverything(ResourceBundle? bundle)
    {
        if (bundle is null)
        {
            return;
        }

        foreach (var name in bundle.GetAllAssetNames())
        {
            // Asks for each name as each kind, so mismatched kinds run through the decoders'
            // guards too. Results are dropped; only an exception matters.
            foreach (var kind in Enum.GetValues<BundleAssetKind>())
            {
                _ = bundle.LoadAsset(name, kind);
            }
        }
    }
}
