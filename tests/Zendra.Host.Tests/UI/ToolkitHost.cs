using System.Numerics;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI;

/// <summary>A host with its script VM, an event system and a canvas: what the toolkit tests start from.</summary>
internal sealed class ToolkitHost : IDisposable
{
    public ToolkitHost(LuaRuntimeKind runtime = LuaRuntimeKind.Puc)
    {
        Host = new HostFixture(runtime);
        Host.WriteGame();
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.InitStart();
        Lua = manager.lua!;
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Ui = new UiBuilder(Host.World);
        Ui.CreateEventSystem();
        Canvas = Ui.CreateCanvas("Canvas");
    }

    public HostFixture Host { get; }

    public LuaState Lua { get; }

    public UiBuilder Ui { get; }

    public Canvas Canvas { get; }

    public HeadlessInput Input => (HeadlessInput)Host.World.Backends.Input;

    public object?[] Run(string code) => Lua.DoString(code);

    public object? Global(string name) => Lua.GetGlobal(name);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The centre of a UI object on the screen (pixels, origin bottom left).</summary>
    public static Vector2 Centre(GameObject target)
    {
        var rect = ((RectTransform)target.Transform).GetScreenRect();
        return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    /// <summary>Clicks the object's centre and runs the frames the event system needs.</summary>
    public void Click(GameObject target)
    {
        Input.Click(Centre(target));
        Step(2);
    }

    /// <summary>The strings of a Lua array, in order.</summary>
    public List<string> Strings(string name)
    {
        var table = (LuaTable)Lua.GetGlobal(name)!;
        var list = new List<string>();
        for (var i = 1; i <= table.Length; i++)
        {
            list.Add(Convert.ToString(table[i], System.Globalization.CultureInfo.InvariantCulture)!);
        }

        return list;
    }

    /// <summary>Steps frames until the condition holds (a background fetch has landed), at most ten seconds.</summary>
    public bool StepUntil(Func<bool> condition) => Wait.Within(TimeSpan.FromSeconds(10), condition, () => Step());

    public void Dispose() => Host.Dispose();
}
