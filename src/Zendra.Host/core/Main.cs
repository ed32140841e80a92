using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Host.Core;

/// <summary>The entry behaviour of the first scene: starting it starts the host.</summary>
[ComponentType("Main")]
public sealed class Main : Behaviour
{
    protected override void Start() => AppFacade.Instance.StartUp();
}
