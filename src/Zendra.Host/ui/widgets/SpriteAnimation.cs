using System.Globalization;
using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Host.Assets;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// A flip-book on the object's sprite renderer: the numbered images param_path0001.png … (up to
/// 99) shown at param_fps on the game's scaled time, for param_times extra passes (negative:
/// endless). Configured in templates; it starts by itself when the object is created.
/// </summary>
[ComponentType("SpriteAnimation")]
public partial class SpriteAnimation : Behaviour
{
    private const int MaxFrames = 99;

#pragma warning disable CA1051 // templates know these as fields
    public int index;
    public List<Texture2D> textures = [];
    public int times;
    public SpriteRenderer? render;
    public int fps;

    [Persist("param_path")]
    public string? param_path;

    [Persist("param_fps")]
    public int param_fps;

    [Persist("param_times")]
    public int param_times;
#pragma warning restore CA1051

    private Engine.Routines.Routine? _loop;

    /// <summary>The frame loop is running.</summary>
    public bool IsPlaying => _loop is { IsDone: false };

    /// <summary>Loads the frames and starts the frame loop.</summary>
    public void playAnimaTion()
    {
        if (param_path is null || param_times == 0)
        {
            return;
        }

        fps = param_fps;
        times = param_times;
        render = GetComponent<SpriteRenderer>();
        if (render is null)
        {
            Log.Info("playAnimaTion error SpriteRenderer \uFFFD\uFFFD\uFFFD \uFFFD\u0739\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD\uFFFD");
            return;
        }

        for (var n = 1; n <= MaxFrames; n++)
        {
            var name = param_path + n.ToString("D4", CultureInfo.InvariantCulture) + ".png";
            if (TesmoUtils.getTexture2DByName(name) is not { } texture)
            {
                break;
            }

            textures.Add(texture);
        }

        if (textures.Count > 0)
        {
            stop();
            _loop = StartRoutine(FrameLoop());
        }
        else
        {
            Log.Info("playAnimaTion " + param_path + " null");
        }
    }

    /// <summary>Stops the frame loop; the frame shown last stays.</summary>
    public void stop()
    {
        if (_loop is not null)
        {
            StopRoutine(_loop);
            _loop = null;
        }
    }

    protected override void Awake() => playAnimaTion();

    private System.Collections.IEnumerator FrameLoop()
    {
        var first = true;
        while (true)
        {
            index = first ? 0 : index + 1;
            first = false;
            if (index >= textures.Count)
            {
                index = 0;
                if (times == 0)
                {
                    // The frame shown last stays on screen.
                    yield break;
                }

                if (times > 0)
                {
                    times--;
                }
            }

            var texture = textures[index];
            render!.Sprite = Sprite.Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

            // Without a positive frame rate, one image per frame (the wait would not be a time).
            if (fps > 0)
            {
                yield return new Engine.Routines.WaitForSeconds(1.0 / fps);
            }
            else
            {
                yield return null;
            }
        }
    }
}
