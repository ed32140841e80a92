using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Host.UI.Toolkit;

/// <summary>Calls its callback once when its object is destroyed (templates attach it; scripts do not see it).</summary>
[ComponentType("OnDestoryItem")]
public sealed class OnDestoryItem : Behaviour
{
    /// <summary>A callback without arguments or result.</summary>
    public delegate void DestoryFuc();

    private DestoryFuc? _destoryFuc;

    /// <summary>The stored callback.</summary>
    public DestoryFuc? destoryFuc => _destoryFuc;

    public void SetDestoryItem(DestoryFuc? destory) => _destoryFuc = destory;

    protected override void OnDestroy()
    {
        var callback = _destoryFuc;
        _destoryFuc = null;
        callback?.Invoke();
    }
}
