/*
 * Keeps the newest update text in one field and draws it above a fixed set of hint lines. Awake
 * registers the view with the controller for four update notifications; the controller then calls
 * OnMessage on the sending thread, which picks a handler by name and overwrites the field. OnGUI
 * reads the field later, so a text replaced before the next GUI pass is not drawn.
 */
using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;

namespace Zendra.Host.Core;

/// <summary>
/// Sample view: shows the last update notification's text with a few developer hints during
/// the GUI pass. Worker threads notify it, so it only stores the text for the frame loop.
/// </summary>
[ComponentType("AppView")]
public class AppView : View
{
    private static readonly string[] s_helpLines =
    [
        "Zendra host: scripts are loaded from the data folder's \"lua\" folder or the script bundle.",
        "Set AppConst.UpdateMode to false to start the game without the update flow.",
        "The log of this run is written to gamelog.txt in the data folder.",
    ];

    /// <summary>
    /// Shared by all instances; the register and remove helpers pass the controller a copy, so it
    /// never holds this list.
    /// </summary>
    private static readonly List<string> s_messageList =
    [
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS,
    ];

    /// <summary>
    /// Volatile because the sending thread writes it and the GUI pass reads it without a lock; null
    /// until a first text arrives.
    /// </summary>
    private volatile string? _message;

    /// <summary>The last text received.</summary>
    public string? message
    {
        get => _message;
        set => _message = value;
    }

    protected override void Awake()
    {
        // Clearing the names first does nothing for a view that has no registration yet; for one
        // that has, the names are added back once each.
        RemoveMessage(this, s_messageList);
        RegisterMessage(this, s_messageList);
    }

    public override void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The body is turned into text here, on the sending thread; a null body gives null, which
        // blanks the shown text.
        var text = message.Body?.ToString();
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
                UpdateMessage(text);
                break;
            case NotiConst.UPDATE_EXTRACT:
                UpdateExtract(text);
                break;
            case NotiConst.UPDATE_DOWNLOAD:
                UpdateDownload(text);
                break;
            case NotiConst.UPDATE_PROGRESS:
                UpdateProgress(text);
                break;
        }
    }

    public void UpdateMessage(string? data) => _message = data;

    public void UpdateExtract(string? data) => _message = data;

    public void UpdateDownload(string? data) => _message = data;

    public void UpdateProgress(string? data) => _message = data;

    protected override void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        gui.Label(_message ?? string.Empty);
        foreach (var line in s_helpLines)
        {
            gui.Label(line);
        }
    }
}
