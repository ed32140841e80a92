namespace Zendra.Engine.Serialization;

/// <summary>
/// Turns asset references found in templates (a built-in resource path or a bundle short name)
/// into loaded assets, and loaded assets back into their reference.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of the given kind for <paramref name="reference"/>, or null when there is none.</summary>
    object? Resolve(string reference, Type kind);

    /// <summary>The reference that names <paramref name="asset"/>, or null when it has none.</summary>
    string? GetReference(object asset);
}
