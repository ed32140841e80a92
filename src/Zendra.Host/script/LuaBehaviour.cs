using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>
/// Drives a scene object from the script module named like the object: forwards creation,
/// start and clicks to its "Awake", "Start" and "OnClick", and keeps the click handlers that
/// scripts register on buttons until they are removed or the object goes.
/// </summary>
[ComponentType("LuaBehaviour")]
public class LuaBehaviour : View
{
    private readonly Dictionary<string, LuaFunction> _buttons = new(StringComparer.Ordinal);

    /// <summary>A script callback without arguments or result.</summary>
    public delegate void LuaFucBack();

    /// <summary>Called every frame when set.</summary>
    public LuaFucBack? updateFuc;

    public LuaFucBack? startFuc;

    public LuaFucBack? awakeFuc;

    public LuaFucBack? onClickFuc;

    /// <summary>Registered click handlers by button object name.</summary>
    public IReadOnlyDictionary<string, LuaFunction> buttons => _buttons;

    protected override void Awake() => Util.CallMethod(Name, "Awake", GameObject);

    protected override void Start() => Util.CallMethod(Name, "Start");

    protected override void Update() => updateFuc?.Invoke();

    public void OnClick() => Util.CallMethod(Name, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(Name, "OnClick", go);

    /// <summary>Stores the function under the button object's name and calls it with the object on every click.</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
        {
            return;
        }

        if (_buttons.ContainsKey(go.Name))
        {
            throw new ArgumentException("a click handler is already registered for '" + go.Name + "'", nameof(go));
        }

        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException("'" + go.Name + "' has no button to bind a click to");
        _buttons.Add(go.Name, luafunc);

        // Removing the registration releases the function but leaves this handler on the
        // button: once released, a click runs nothing.
        button.OnClick.AddListener(() =>
        {
            if (!luafunc.IsDisposed)
            {
                luafunc.Call(go);
            }
        });
    }

    /// <summary>Releases the function registered for the button object, if any.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go is null)
        {
            return;
        }

        if (_buttons.Remove(go.Name, out var luafunc))
        {
            luafunc.Dispose();
        }
    }

    /// <summary>Releases every registered function.</summary>
    public void ClearClick()
    {
        foreach (var luafunc in _buttons.Values)
        {
            luafunc.Dispose();
        }

        _buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }
}
