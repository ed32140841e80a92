/*
 * Checks the demo game's launcher template in two ways. Two tests instantiate it in a bare
 * headless world and look at its parts and its log output. The third installs it in an
 * UpdateFixture, stalls a download partway, and compares the bar and the drawn texts with the
 * known progress.
 */
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Update;

/// <summary>The demo game's launcher screen: every part the host looks for, and a real update drawn on it.</summary>
[Collection(HostCollection.Name)]
public sealed class DemoLauncherTests : IAsyncLifetime
{
    private static readonly string s_template = Path.Combine(HostFixture.DemoGameFolder, "assets", "Builtin", "update", "update.prefab.json");

    private readonly UpdateFixture _host = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// Each row pairs a transform path below the template's root with the component that must sit
    /// there, so renaming or moving a part in the template breaks its row.
    /// </summary>
    [Theory]
    [InlineData("TextTop", typeof(Text))]
    [InlineData("TextBottom", typeof(Text))]
    [InlineData("TextTip", typeof(Text))]
    [InlineData("Slider", typeof(Slider))]
    [InlineData("TextUpdateError", typeof(Text))]
    [InlineData("debug/btnStart", typeof(Button))]
    [InlineData("debug/InputFieldIp", typeof(InputField))]
    [InlineData("debug/InputFieldGameId", typeof(InputField))]
    [InlineData("debug/InputFieldGameServer", typeof(InputField))]
    [InlineData("debug/Toggle", typeof(Toggle))]
    [InlineData("debug/ToggleLuaByte", typeof(Toggle))]
    [InlineData("debug/ToggleLuaBundle", typeof(Toggle))]
    public void The_template_has_every_named_part(string path, Type kind)
    {
        var world = World.CreateHeadless();
        var screen = ObjectTemplate.Load(s_template).Instantiate(world);

        var part = screen.Transform.Find(path);

        Assert.NotNull(part);
        Assert.NotNull(part.GameObject.GetComponent(kind));
        world.Shutdown();
    }

    [Fact]
    public void Every_reference_inside_the_template_resolves()
    {
        // The recorder must exist before the template is instantiated, since unresolved references
        // show up only as log entries other than plain Log.
        using var log = new LogRecorder();
        var world = World.CreateHeadless();

        ObjectTemplate.Load(s_template).Instantiate(world);

        Assert.DoesNotContain(log.Entries, e => e.Type != Engine.Diagnostics.LogType.Log);
        world.Shutdown();
    }

    [Fact]
    public void A_download_moves_the_bar_and_shows_the_status_lines_on_screen()
    {
        _host.WriteLauncher(File.ReadAllText(s_template));
        _host.WriteGame(_host.ContentFolder);
        _host.Tree.Put("big.bin", ServerTree.Bytes(3 * 1024 * 1024, 1));
        // Stalling after 1 MiB of a 3 MiB file freezes the update at a known point, so the bar
        // rests at 1/3, shown as 33, and the file count stays 0/1.
        _host.Server.Intercept = r => r.FilePath == "big.bin" && r.Kind == DevServer.UpdateServer.UpdateRequestKind.File ? DevServer.UpdateServer.ReplyPlan.StallAfter(1024 * 1024) : null;

        _host.Start();
        var manager = _host.Manager!;
        _host.StepUntil(() => manager.slider_value == 33);
        // One more step after the value reaches 33 gives the slider and texts a frame in which to
        // show it before LastFrame is read.
        _host.Step();

        Assert.False(manager.DebugForm!.ActiveSelf);
        Assert.False(manager.TextUpdateError!.ActiveSelf);
        Assert.Equal(33f, manager.slider!.Value);
        var texts = ((HeadlessRenderer)_host.World.Renderer).LastFrame.Where(d => d.Kind == DrawCallKind.Text).Select(d => d.Text.Text).ToList();
        Assert.Contains("正在下载新的游戏资源，请稍候", texts);
        Assert.Contains(texts, t => t == "共 3.00M，已下载 1.00M 文件：0/1");
    }
}
