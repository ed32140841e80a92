using System.Drawing;
using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Host.Diag;

/// <summary>What the console and the profiler overlay share: the game's VM and their column of text.</summary>
internal static class DevOverlay
{
    /// <summary>The scripts' VM, or null before they run.</summary>
    public static LuaState? GameLua() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;

    /// <summary>One label a line, from <paramref name="top"/> down, across the screen less a margin.</summary>
    public static void DrawLines(Gui gui, int screenWidth, float top, EngineColor colour, IReadOnlyList<string> lines)
    {
        Backdrop(gui, Row(gui, screenWidth, top, 0, lines.Count));
        gui.Color = colour;
        for (var i = 0; i < lines.Count; i++)
        {
            gui.Label(Row(gui, screenWidth, top, i, 1), lines[i]);
        }
    }

    /// <summary>The same column as one label: <paramref name="text"/> holds its lines joined by '\n'.</summary>
    public static void DrawBlock(Gui gui, int screenWidth, float top, EngineColor colour, string text, int lineCount)
    {
        var rect = Row(gui, screenWidth, top, 0, lineCount);
        Backdrop(gui, rect);
        gui.Color = colour;
        gui.Label(rect, text);
    }

    // The game keeps drawing underneath; a dark pane keeps the column readable over any screen.
    private static void Backdrop(Gui gui, RectangleF rect) =>
        gui.Box(RectangleF.Inflate(rect, 4, 4), new EngineColor(0f, 0f, 0f, 0.72f));

    private static RectangleF Row(Gui gui, int screenWidth, float top, int first, int count)
    {
        var height = gui.FontSize + 4;
        return new RectangleF(8, top + (first * height), Math.Max(200, screenWidth - 16), count * height);
    }
}
