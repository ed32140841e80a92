using System.Text;
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

/// <summary>The update flow against a real update server on loopback, driven frame by frame.</summary>
[Collection(HostCollection.Name)]
public sealed class UpdateManagerTests : IAsyncLifetime
{
    private readonly UpdateFixture _host = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public void Identical_list_enters_the_game_without_downloading()
    {
        _host.WriteGame(_host.ContentFolder);
        PutOnBoth("textureimage.resb", ServerTree.Bytes(300, 1));
        PutOnBoth("lua/Logic/Game.lua", File.ReadAllBytes(_host.DataPath + "lua/Logic/Game.lua"));

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Empty(_host.FileRequests);
        Assert.Equal(1, _host.ListRequests);
        Assert.Equal("检查完毕，快乐的游戏吧！", _host.Manager!.textTop_message);
    }

    private void PutOnBoth(string path, byte[] content)
    {
        _host.Tree.Put(path, content);
        _host.WriteData(path, content);
    }
}
