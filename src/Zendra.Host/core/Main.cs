using Zendra.Engine.Scene;

namespace Zendra.Host.Core;

/// <summary>The entry behaviour of the first scene: starting it starts the host.</summary>
public sealed class Main : Behaviour
{
    protected override void Start() => AppFacade.Instance.StartUp();
}
