using System.Numerics;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.UI.Toolkit;

/// <summary>
/// The scripts' toolkit for screen objects: a behaviour whose lifecycle moments call the script
/// functions put in its slots, and the static operations scripts build and change screens with.
/// The operations are spread over partial files by theme.
/// </summary>
[ComponentType("TesmoBehaviour")]
public partial class TesmoBehaviour : View
{
    /// <summary>A script callback without arguments or result.</summary>
    public delegate void LuaFucBack();

    /// <summary>Called on every physics step.</summary>
    public LuaFucBack? updateFuc;

    /// <summary>Called on every frame.</summary>
    public LuaFucBack? noFixUpdateFuc;

    /// <summary>Called once, before the behaviour's first frame step.</summary>
    public LuaFucBack? startFuc;

    /// <summary>Called once, when the behaviour is created.</summary>
    public LuaFucBack? awakeFuc;

    /// <summary>Called when the behaviour is destroyed, before the click registrations are dropped.</summary>
    public LuaFucBack? onDestroyFuc;

    /// <summary>Called by <see cref="OnClick"/>.</summary>
    public LuaFucBack? onClickFuc;

    /// <summary>A point kept on each behaviour; the toolkit never reads it.</summary>
    public Vector3 orgPos;

    /// <summary>As <see cref="orgPos"/>.</summary>
    public Vector3 endPos;

    /// <summary>Called with the paused flag when the application pauses or resumes.</summary>
    public LuaFunction? onApplicationPauseCallBack;

    /// <summary>Called with the focus flag when the application gains or loses focus.</summary>
    public LuaFunction? onApplicationFocusCallBack;

    protected override void Awake() => awakeFuc?.Invoke();

    protected override void Start() => startFuc?.Invoke();

    protected override void FixedUpdate() => updateFuc?.Invoke();

    protected override void Update() => noFixUpdateFuc?.Invoke();

    /// <summary>Bound to a control's click by an object template.</summary>
    public void OnClick() => onClickFuc?.Invoke();

    protected override void OnApplicationPause(bool paused) => onApplicationPauseCallBack?.Call(paused);

    protected override void OnApplicationFocus(bool focused) => onApplicationFocusCallBack?.Call(focused);

    protected override void OnDestroy()
    {
        try
        {
            onDestroyFuc?.Invoke();
        }
        finally
        {
            ClearClick();
            ReleaseSlots();
        }
    }

    /// <summary>The script functions behind the slots go with the behaviour.</summary>
    private void ReleaseSlots()
    {
        var lua = LuaHelper.GetLuaManager()?.lua;
        if (lua is not null && !lua.IsDisposed)
        {
            foreach (var slot in (Delegate?[])[updateFuc, noFixUpdateFuc, startFuc, awakeFuc, onDestroyFuc, onClickFuc])
            {
                lua.ReleaseDelegate(slot);
            }
        }

        updateFuc = noFixUpdateFuc = startFuc = awakeFuc = onDestroyFuc = onClickFuc = null;
        onApplicationPauseCallBack?.Dispose();
        onApplicationFocusCallBack?.Dispose();
        onApplicationPauseCallBack = onApplicationFocusCallBack = null;
    }

    /// <summary>Puts the process-wide state back to its start (tests).</summary>
    internal static void ResetShared()
    {
        s_buttons.Clear();
        ResetImageCache();
    }
}
