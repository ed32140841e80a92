namespace Zendra.Engine.Platform;

/// <summary>
/// Which device the application behaves as: it decides the folder rules and the
/// mobile / editor flags. A desktop machine can run every profile, so phone-only paths
/// (a packaged archive, a per-user data folder) are exercised without a phone.
/// </summary>
public enum PlatformProfile
{
    /// <summary>A desktop player: the package is a plain folder.</summary>
    Desktop,

    /// <summary>A development host: the package is a project's asset folder, read and written in place.</summary>
    Editor,

    /// <summary>A phone whose package is a zip archive reached only through jar:file:// URLs.</summary>
    Android,

    /// <summary>A phone whose package is a read-only folder with its content under "Raw".</summary>
    Ios,
}
