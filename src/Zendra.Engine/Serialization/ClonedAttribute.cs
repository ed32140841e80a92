namespace Zendra.Engine.Serialization;

/// <summary>Marks a component member that clones copy but templates do not hold (the class must be partial).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class ClonedAttribute : Attribute
{
}
