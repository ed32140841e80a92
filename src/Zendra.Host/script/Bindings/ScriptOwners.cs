using Zendra.Engine.Scene;
using Zendra.Engine.Tweening;
using Zendra.Engine.UI;
using Zendra.Host.UI.Widgets;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Which host objects keep script functions and when they are gone, for the binding layer's
/// owned functions: a destroyed scene object or component, a killed tween. A control's event and
/// a widget's handler list stand for the control they were read from.
/// </summary>
internal static class ScriptOwners
{
    public static bool IsPart(Type t) =>
        t == typeof(UiEvent) || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(UiEvent<>) || t.GetGenericTypeDefinition() == typeof(ScriptHandlers<>)));

    public static bool IsGone(object owner) => owner switch
    {
        EngineObject o => o.IsDestroyed,
        Tween t => !t.IsActive,
        _ => false,
    };
}
