namespace Zendra.Engine.Platform;

/// <summary>How the machine can reach a network, as far as its interfaces tell.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
