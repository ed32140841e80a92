using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Script.Bindings;
using Zendra.Lua;

namespace Zendra.Host.UI.Toolkit;

/// <summary>Event registrations: clicks kept per object, button, slider, toggle, input and application events.</summary>
public partial class TesmoBehaviour
{
    private static readonly Dictionary<GameObject, LuaFunction> s_buttons = [];

    /// <summary>The click registrations made by <see cref="AddClick"/>, for the whole process.</summary>
    public static IReadOnlyDictionary<GameObject, LuaFunction> buttons => s_buttons;

    /// <summary>
    /// Registers luafunc under go and adds a click listener to go's button that calls it with go.
    /// A second registration of go fails; without a button the registration stays and the call fails.
    /// </summary>
    public static void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
        {
            return;
        }

        s_buttons.Add(go, luafunc);
        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException("AddClick: '" + go.Name + "' has no Button");

        // A click after RemoveClick reaches the released function, which refuses to run. The
        // function goes with the button too.
        luafunc.State.Own(button, luafunc);
        button.OnClick.AddListener(() => luafunc.Call(go));
    }

    /// <summary>Releases and forgets the registration of go; its listener stays on the button.</summary>
    public static void RemoveClick(GameObject? go)
    {
        if (go is null)
        {
            return;
        }

        if (s_buttons.Remove(go, out var luafunc))
        {
            luafunc.Dispose();
        }
    }

    /// <summary>Releases every click registration of the process and empties the map.</summary>
    public void ClearClick() => ClearAllClicks();

    private static void ClearAllClicks()
    {
        foreach (var luafunc in s_buttons.Values)
        {
            luafunc.Dispose();
        }

        s_buttons.Clear();
    }

    /// <summary>Gives gameObj a button if it has none and makes function its only click listener.</summary>
    public static void AddButtonEvent(GameObject gameObj, LuaFunction function)
    {
        Require(gameObj, nameof(AddButtonEvent));
        ArgumentNullException.ThrowIfNull(function);
        var button = gameObj.GetComponent<Button>() ?? gameObj.AddComponent<Button>();
        button.OnClick.RemoveAllListeners();
        ScriptListeners.ReleaseAll(button.OnClick);
        ScriptListeners.Add(button.OnClick, function, button);
        button.OnClick.AddListener(() => ScriptListeners.Call(function));
    }

    /// <summary>Adds a listener that gets the slider's new value; nothing without a slider.</summary>
    public static void AddSliderEvent(GameObject gameObj, LuaFunction function)
    {
        Require(gameObj, nameof(AddSliderEvent));
        if (gameObj.GetComponent<Slider>() is { } slider && function is not null)
        {
            ScriptListeners.Add(slider.OnValueChanged, function, slider);
            slider.OnValueChanged.AddListener(v => ScriptListeners.Call(function, v));
        }
    }

    /// <summary>Adds a listener that gets the toggle's new state; nothing without a toggle.</summary>
    public static void AddToggleEvent(GameObject gameObj, LuaFunction function)
    {
        Require(gameObj, nameof(AddToggleEvent));
        if (gameObj.GetComponent<Toggle>() is { } toggle && function is not null)
        {
            ScriptListeners.Add(toggle.OnValueChanged, function, toggle);
            toggle.OnValueChanged.AddListener(v => ScriptListeners.Call(function, v));
        }
    }

    /// <summary>Adds an end-of-edit listener that gets the text; nothing without an input field.</summary>
    public static void OnInputFieldEditEnd(GameObject obj, LuaFunction luafunc)
    {
        Require(obj, nameof(OnInputFieldEditEnd));
        if (obj.GetComponent<InputField>() is { } input && luafunc is not null)
        {
            ScriptListeners.Add(input.OnEndEdit, luafunc, input);
            input.OnEndEdit.AddListener(text => ScriptListeners.Call(luafunc, text));
        }
    }

    /// <summary>Attaches a new behaviour to go that calls luafunc with the paused flag.</summary>
    public static void AddApplicationPause(GameObject go, LuaFunction luafunc)
    {
        Require(go, nameof(AddApplicationPause));
        go.AddComponent<TesmoBehaviour>().onApplicationPauseCallBack = luafunc;
    }

    /// <summary>Attaches a new behaviour to go that calls luafuc with the focus flag.</summary>
    public static void AddApplicationFocus(GameObject go, LuaFunction luafuc)
    {
        Require(go, nameof(AddApplicationFocus));
        go.AddComponent<TesmoBehaviour>().onApplicationFocusCallBack = luafuc;
    }

    private static T Require<T>(T? value, string operation)
        where T : class =>
        value is not null && (value is not EngineObject e || EngineObject.IsAlive(e))
            ? value
            : throw new InvalidOperationException(operation + ": the object is nil or destroyed");
}
