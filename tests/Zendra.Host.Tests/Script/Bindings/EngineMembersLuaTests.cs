/*
 * Exercises property and method names that occur on several engine classes, to show that a Lua
 * call reaches the member of the object at hand. Both tests prepare objects in C#, run a single
 * script that sets and reads members, and compare the returned values by position. The second also
 * looks at the C# objects afterwards, which proves that the script changed the real controls.
 * Adding or moving a returned value therefore means adjusting the expected lists, and in the first
 * test the index ranges too.
 */
using System.Numerics;
using System.Text;
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Members whose names other classes share, each tried on its own class from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class EngineMembersLuaTests
{
    [Fact]
    public void Emitters_bundles_clips_text_meshes_and_rectangles_answer_their_own_members()
    {
        using var t = new ToolkitHost();
        var writer = new BundleWriter();
        writer.Add("notes.txt", BundleAssetKind.Text, Encoding.UTF8.GetBytes("n"));
        var path = Path.Combine(t.Host.PackageFolder, "notes.bundle");
        writer.WriteFile(path);
        t.Lua.SetGlobal("path", path);
        // The sound is a half-second tone handed over as encoded WAV data, which gives the length
        // of 0.5 expected at the end.
        t.Lua.SetGlobal("tone", new Zendra.Engine.Assets.AudioClip("tone", Sounds.Wav(Sounds.Sine(440, 0.5, 8000), 8000), "wav"));
        t.Lua.SetGlobal("url", "file://" + path);

        // Order matters in this script. The particle count is saved before Clear, giving 4 and
        // then 0, with no frame in between to age the particles. The clip length is saved as
        // unknown before PlayOneShot and read again after it. The fetch is not awaited, because
        // only its url is read.
        var results = t.Run("""
            local ps = GameObject.New("Sparks"):AddComponent("ParticleSystem")
            local tex = Texture2D.New(2, 2)
            ps.texture = tex
            ps.startLifetime = 5
            ps:Emit(4)
            local before = ps.particleCount
            ps:Clear()
            local label = GameObject.New("Label"):AddComponent("TextMesh")
            label.text = "hp 3"
            label.fontSize = 20
            label.color = Color.green
            local b = AssetBundle.LoadFromFile(path)
            local f = WebFetch.New(url)
            local unknown = tone.length
            GameObject.New("Speaker"):AddComponent("AudioSource"):PlayOneShot(tone)
            local r = Rect.New(1, 2, 10, 20)
            return ps.texture == tex, before, ps.particleCount, label.text, label.fontSize, label.color.g, b.name, tone.name, unknown, tone.length,
              r.max.x, r.max.y, f.url == url
            """);

        // A clip's length is known once it has been decoded for playing.
        Assert.Equal([true, 4.0, 0.0, "hp 3", 20.0, 1.0, "notes.bundle", "tone", 0.0], results[..9]);
        Assert.Equal(0.5, (double)results[9]!, 3);
        // The rectangle's max is its position plus its size: 1 + 10 = 11 and 2 + 20 = 22.
        Assert.Equal([11.0, 22.0, true], results[10..]);
    }

    [Fact]
    public void Graphics_selectables_and_scroll_parts_answer_their_own_members()
    {
        using var t = new ToolkitHost();
        // The controls are created under the canvas with fixed names, because the script finds
        // them by paths such as Canvas/Ok.
        var ok = t.Ui.CreateButton("Ok", t.Canvas.Transform, "Ok", new Vector2(-300, 0), new Vector2(160, 40));
        var view = t.Ui.CreateScrollView("List", t.Canvas.Transform, Vector2.Zero, new Vector2(200, 200), new Vector2(600, 800));
        t.Ui.CreateScrollbar("Bar", t.Canvas.Transform, new Vector2(300, 0), new Vector2(20, 200));

        // The button's target graphic sits on the button's own object, so its gameObject is named
        // Ok and its rectTransform equals the one found through GetComponent.
        var results = t.Run("""
            local b = GameObject.Find("Canvas/Ok"):GetComponent("Button")
            local g = b.targetGraphic
            g.raycastTarget = false
            local v = GameObject.Find("Canvas/List"):GetComponent("ScrollRect")
            v.vertical = false
            v.inertia = false
            local bar = GameObject.Find("Canvas/Bar"):GetComponent("Scrollbar")
            bar.size = 0.5
            return g.gameObject.name, g.raycastTarget, g.rectTransform == g.gameObject:GetComponent("RectTransform"), g.canvas.gameObject.name,
              v.vertical, v.inertia, bar.size, bar.handleRect ~= nil
            """);

        Assert.Equal(["Ok", false, true, "Canvas", false, false, 0.5, true], results);
        // These read the button and scroll view through their C# references, so a binding that
        // merely remembered the values on the Lua side would fail here.
        Assert.False(ok.TargetGraphic!.RaycastTarget);
        Assert.False(view.Vertical);
    }
}
