/*
 * Sets up a headless world for the UI tests and drives it with a simulated mouse. The constructor
 * builds the event system and canvas and runs one frame; after that each pointer helper changes
 * the headless input and steps the world, so its effects can be checked as soon as it returns.
 */
using System.Numerics;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.Tests.UI;

/// <summary>A headless world with an event system and one unscaled 800 x 600 canvas.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 800, int height = 600)
    {
        World = World.CreateHeadless(width, height);
        // The casts rely on CreateHeadless choosing the headless backends; they expose the members
        // that simulate input.
        Input = (HeadlessInput)World.Backends.Input;
        Renderer = (HeadlessRenderer)World.Backends.Renderer;
        Build = new UiBuilder(World);
        EventSystem = Build.CreateEventSystem();
        Canvas = Build.CreateCanvas();
        World.Step(1.0 / 60);
    }

    public World World { get; }

    public HeadlessInput Input { get; }

    public HeadlessRenderer Renderer { get; }

    public UiBuilder Build { get; }

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public Zendra.Engine.Scene.Transform Root => Canvas.Transform;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(1.0 / 60);
        }
    }

    /// <summary>Press and release at one point within one frame.</summary>
    public void Click(float x, float y)
    {
        Input.Click(new Vector2(x, y));
        Step();
    }

    /// <summary>
    /// Leaves the button down, so a matching Release is needed to end the gesture.
    /// </summary>
    public void Press(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.PressMouse();
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        Input.MoveMouse(at);
        Step();
    }

    public void Release()
    {
        Input.ReleaseMouse();
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            // Starts at 1 because Press already placed the pointer at the start. With 4 steps the
            // fractions are 0.25, 0.5, 0.75 and 1, so the last move lands on the end point; the
            // float cast prevents integer division from giving 0 until the last step.
            MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        }

        Release();
    }
}
