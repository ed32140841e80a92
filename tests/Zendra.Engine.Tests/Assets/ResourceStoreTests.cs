/*
 * Checks how a store rooted at one folder turns a path without extension, plus an optional asset
 * kind, into a loaded asset. The constructor writes sample files to a temporary folder and opens
 * the store on its "res" subfolder; xUnit builds a new instance for each test case, so files and
 * cached assets are not shared between cases. A path that cannot be served gives null instead of
 * an exception.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Tests.Platform;

namespace Zendra.Engine.Tests.Assets;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        _temp.Write("res/ui/icon.png", PngFile.Gradient(2, 2));
        _temp.Write("res/config/rules.txt", "a=1");
        _temp.Write("res/config/data.json", "{\"k\":1}");
        // The text starts with a byte order mark, which must be gone from the loaded script. Just
        // the last extension is dropped, so the asset is asked for as "lua/main.lua".
        _temp.Write("res/lua/main.lua.bytes", "\uFEFFprint('hi')");
        _temp.Write("res/update/update.prefab.json", "{\"name\":\"update\"}");
        _temp.Write("res/sound/click.wav", "RIFF....WAVE");
        // This file really exists beside the root, so a null for "../outside" shows that the store
        // stays in its folder, not that the file is absent.
        _temp.Write("outside.txt", "secret");
        _store = new ResourceStore(_temp.File("res"));
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Each_kind_loads_its_files_by_path_without_extension()
    {
        var texture = Assert.IsType<Texture2D>(_store.Load("ui/icon", AssetKind.Texture));
        var sprite = Assert.IsType<Sprite>(_store.Load("ui/icon", AssetKind.Sprite));
        var text = Assert.IsType<TextAsset>(_store.Load("config/rules", AssetKind.Text));
        var script = Assert.IsType<TextAsset>(_store.Load("lua/main.lua", AssetKind.Text));
        var template = Assert.IsType<TemplateAsset>(_store.Load("update/update", AssetKind.Template));
        var clip = Assert.IsType<AudioClip>(_store.Load("sound/click", AssetKind.Audio));

        Assert.Equal((2, 2, "icon"), (texture.Width, texture.Height, texture.Name));
        // The sprite wraps the texture already loaded from the same file and covers its whole
        // area.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new PixelRect(0, 0, 2, 2), sprite.Rect);
        Assert.Equal("a=1", text.Text);
        Assert.Equal("print('hi')", script.Text);
        // The name loses the full ".prefab.json" ending, while the path stays as it was asked for.
        Assert.Equal(("update", "update/update", "{\"name\":\"update\"}"), (template.Name, template.Path, template.Json));
        Assert.Equal(("click", "wav"), (clip.Name, clip.Format));
    }

    [Fact]
    public void Plain_json_is_text_and_also_a_template()
    {
        // With no kind given, plain JSON resolves to text; it becomes a template on request. A
        // ".prefab.json" file is the reverse: a template by default and refused as text.
        Assert.IsType<TextAsset>(_store.Load("config/data"));
        Assert.IsType<TextAsset>(_store.Load("config/data", AssetKind.Text));
        Assert.IsType<TemplateAsset>(_store.Load("config/data", AssetKind.Template));
    }

    [Theory]
    [InlineData("ui/icon", AssetKind.Text)]
    [InlineData("ui/icon", AssetKind.Template)]
    [InlineData("config/rules", AssetKind.Texture)]
    [InlineData("config/rules", AssetKind.Sprite)]
    [InlineData("sound/click", AssetKind.Text)]
    [InlineData("update/update", AssetKind.Text)]
    [InlineData("ui/absent", AssetKind.Any)]
    [InlineData("ui/icon.png", AssetKind.Texture)]
    [InlineData("../outside", AssetKind.Text)]
    [InlineData("/etc/hostname", AssetKind.Any)]
    [InlineData("", AssetKind.Any)]
    public void Absent_wrong_kind_or_escaping_paths_give_null(string path, AssetKind kind)
    {
        // The "ui/icon.png" row fails because the extension is not part of an asset path, although
        // the file is there.
        Assert.Null(_store.Load(path, kind));
    }

    [Fact]
    public void Any_kind_goes_by_the_file()
    {
        Assert.IsType<Texture2D>(_store.Load("ui/icon"));
        Assert.IsType<TemplateAsset>(_store.Load("update/update"));
        Assert.IsType<AudioClip>(_store.Load("sound/click"));
    }

    [Fact]
    public void Loading_twice_gives_the_same_object_until_it_is_destroyed()
    {
        var first = _store.Load<Texture2D>("ui/icon")!;

        Assert.Same(first, _store.Load<Texture2D>("ui/icon"));
        first.Destroy();
        // Destroying the cached texture must make the store read the file again, or callers would
        // receive a dead object.
        var second = _store.Load<Texture2D>("ui/icon");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Paths_match_without_regard_to_case_and_with_backslashes()
    {
        // The files were written in lower case, so the match must also hold on a case-sensitive
        // file system.
        Assert.NotNull(_store.Load<Texture2D>("UI/Icon"));
        Assert.NotNull(_store.Load<TextAsset>("config\\rules"));
    }

    [Fact]
    public void A_broken_image_is_null_and_logged()
    {
        _temp.Write("res/ui/broken.png", "not a png");
        // The recorder has to exist before the load, since the warning is written during it.
        using var log = new LogRecorder();

        Assert.Null(_store.Load("ui/broken", AssetKind.Texture));
        Assert.True(log.Contains(Zendra.Engine.Diagnostics.LogType.Warning, "ui/broken"));
    }
}
