/*
 * Plays the demo's first scene end to end with a local web server, headless input and a real
 * physics backend. The server must be up and its address set before the first frame, because the
 * scene's scripts download a picture from it. Frames are then stepped until log messages or scene
 * state show that the download, the fall, the drag and the Drop click have taken effect. Wait
 * carries the parts whose frame count is not known beforehand.
 */
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Xunit;
using Zendra.DevServer.Hosting;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Chipmunk;
using Zendra.Engine.Physics;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Toolkit;

namespace Zendra.Host.Tests.Script;

/// <summary>The demo's toolkit strip on its first scene: the web picture, the dragged chip, the Drop click and the physics callbacks.</summary>
[Collection(HostCollection.Name)]
public sealed class DemoPlaygroundTests
{
    [Fact]
    public async Task The_strip_shows_the_web_picture_drags_the_chip_and_hears_the_crate_fall()
    {
        var photo = File.ReadAllBytes(Path.Combine(HostFixture.DemoGameFolder, "web", "demo-photo.png"));
        var requests = 0;
        var server = LoopbackWebHost.Start(0, (app, _) => app.MapGet("/update/downFile/{**path}", (string path) =>
        {
            // Requests are handled on server threads while the test thread runs frames, hence the
            // atomic increment.
            Interlocked.Increment(ref requests);
            // Only the exact path built from DownFileUrl plus the picture's name gets the image; a
            // wrongly composed address gets a 404 and the sprite never appears.
            return path == "-_-14-_-web/demo-photo.png-_-0.png" ? Results.Bytes(photo, "image/png") : Results.NotFound();
        }));
        try
        {
            var demo = HostFixture.DemoGameFolder;
            // Host and log are declared inside the try, so they are disposed before the finally
            // block stops the server.
            using var host = new HostFixture(createGameManager: false, firstScene: Path.Combine(demo, "scenes", "first.scene.json"));
            using var log = new LogRecorder();
            host.InstallScripts(Path.Combine(demo, "lua"));
            PhysicsScene2D.Of(host.World).Backend = new ChipmunkPhysics();
            AppConst.DownFileUrl = server.BaseUrl + "update/downFile/-_-14-_-";

            host.Step(2);
            var web = host.World.Find("Canvas/Toolkit/WebPhoto")!.GetComponent<Image>()!;
            Assert.True(Wait(host, () => web.Sprite is not null));
            // Contacts are fixed at 2 but the speed is left open, so only the start and end of the
            // message are matched.
            Assert.True(Wait(host, () => log.Messages.Any(m => m.StartsWith("demo: crate landed on Ground (2 contacts, ", StringComparison.Ordinal) && m.EndsWith(" m/s)", StringComparison.Ordinal))));

            var chip = host.World.Find("Canvas/Toolkit/DragChip")!;
            // The drag starts at the chip's centre. Press, move and release each get a frame of
            // their own, so the input is seen as three separate states.
            var rect = ((RectTransform)chip.Transform).GetScreenRect();
            var start = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
            var input = (HeadlessInput)host.World.Backends.Input;
            input.MoveMouse(start);
            input.PressMouse();
            host.Step();
            input.MoveMouse(start + new Vector2(40, 200));
            host.Step();
            input.ReleaseMouse();
            host.Step();

            // Single throws unless exactly one registered button is called BtnDrop.
            TesmoBehaviour.buttons.Single(b => b.Key.Name == "BtnDrop").Key.GetComponent<Button>()!.Press();
            // The first landing came from the scene itself, the second from the click.
            Assert.True(Wait(host, () => log.Messages.Count(m => m.StartsWith("demo: crate landed", StringComparison.Ordinal)) == 2));

            var demoLines = log.Messages.Where(m => m.StartsWith("demo: ", StringComparison.Ordinal)).ToList();
            Assert.Contains("demo: web image shown (SetSpriteImage)", demoLines);
            Assert.Contains("demo: crate passed the Zone trigger", demoLines);
            Assert.Contains("demo: chip dragged (EventTriggerListener)", demoLines);
            Assert.Equal(start + new Vector2(40, 200), new Vector2(chip.Transform.Position.X, chip.Transform.Position.Y));
            Assert.Equal(2.0, AppFacade.Instance.GetManager<Zendra.Host.Script.LuaManager>(ManagerName.Lua)!.lua!.GetGlobal("Playground.drops"));
            // The picture was fetched once, without a repeat or a request for another file.
            Assert.Equal(1, requests);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds, or returns false after ten seconds of real time so
    /// that the caller's assertion fails. The condition is tested first, so one that already holds
    /// costs no frame.
    /// </summary>
    private static bool Wait(HostFixture host, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            host.Step();
            Thread.Yield();
        }

        return true;
    }
}
