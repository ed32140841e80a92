using Zendra.Engine.Platform;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.UI.Toolkit;
using Zendra.Host.UI.Widgets;

namespace Zendra.Host.Update;

/// <summary>
/// The launcher's debug form: fills the fields from the settings store, and on the start button
/// stores what was typed, applies it and hands over to the update flow.
/// </summary>
public sealed class LauncherForm
{
    public const string KeyGameId = "InputFieldGameId";
    public const string KeyIp = "InputFieldIp";
    public const string KeyGameServer = "InputFieldGameServer";
    public const string KeyAssetsBundle = "ToggleAssetsBundle";

    /// <summary>The debug form's default game id.</summary>
    public const string DefaultGameId = "14";

    /// <summary>The debug form's default update server and game server (a server on the local network).</summary>
    public const string DefaultDebugAddress = "127.0.0.1:8080";

    private readonly GameObject? _form;
    private readonly SettingsStore _settings;
    private readonly Func<LuaLoader?> _loader;
    private readonly Action _startUpdate;

    /// <param name="form">The "debug" object of the launcher screen (may be missing).</param>
    /// <param name="settings">Where the typed values persist.</param>
    /// <param name="loader">The script reader whose bundle flag the form sets.</param>
    /// <param name="startUpdate">Runs the update flow once the values are applied.</param>
    public LauncherForm(GameObject? form, SettingsStore settings, Func<LuaLoader?> loader, Action startUpdate)
    {
        _form = form;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _loader = loader ?? throw new ArgumentNullException(nameof(loader));
        _startUpdate = startUpdate ?? throw new ArgumentNullException(nameof(startUpdate));
    }

    /// <summary>Shows the form with the stored values and waits for the start button.</summary>
    public void Show(Text? textTop)
    {
        _form?.SetActive(true);
        if (textTop is not null)
        {
            textTop.Content = "等待输入热更新地址";
        }

        SetInput("InputFieldGameId", _settings.GetString(KeyGameId, DefaultGameId));
        SetInput("InputFieldIp", _settings.GetString(KeyIp, DefaultDebugAddress));
        SetInput("InputFieldGameServer", _settings.GetString(KeyGameServer, DefaultDebugAddress));
        if (Toggle("Toggle") is { } toggle)
        {
            toggle.IsOn = _settings.GetString(KeyAssetsBundle, "true") == "true";
        }

        var start = TesmoBehaviour.FindChild(_form, "btnStart");
        if (start?.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(OnStartButton);
        }
        else if (start is not null)
        {
            EventTriggerListener.Get(start).onClick = _ => OnStartButton();
        }
    }

    /// <summary>The start button: stores the typed values, applies them and runs the update.</summary>
    public void OnStartButton()
    {
        var gameId = Input("InputFieldGameId")?.Text ?? "";
        var ip = Input("InputFieldIp")?.Text ?? "";
        var gameServer = Input("InputFieldGameServer")?.Text ?? "";
        var bundlesOnly = Toggle("Toggle")?.IsOn ?? false;
        _settings.SetString(KeyGameId, gameId);
        _settings.SetString(KeyIp, ip);
        _settings.SetString(KeyGameServer, gameServer);
        _settings.SetString(KeyAssetsBundle, bundlesOnly ? "true" : "false");

        AppConst.MustBundleMode = bundlesOnly;
        AppConst.LuaByteMode = Toggle("ToggleLuaByte")?.IsOn ?? false;
        AppConst.LuaBundleMode = Toggle("ToggleLuaBundle")?.IsOn ?? false;
        if (_loader() is { } loader)
        {
            loader.BundleMode = AppConst.LuaBundleMode;
        }

        UpdateManager.serverAddress = gameServer;
        UpdateUrls.SetServer(ip, gameId);
        _startUpdate();
    }

    private InputField? Input(string name) => TesmoBehaviour.FindChild(_form, name)?.GetComponent<InputField>();

    private Toggle? Toggle(string name) => TesmoBehaviour.FindChild(_form, name)?.GetComponent<Toggle>();

    private void SetInput(string name, string value)
    {
        if (Input(name) is { } input)
        {
            input.Text = value;
        }
    }
}
