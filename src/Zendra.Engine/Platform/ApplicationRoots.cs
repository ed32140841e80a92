namespace Zendra.Engine.Platform;

/// <summary>
/// The folders an application starts from. Tests and the host's configuration pass their
/// own; <see cref="ForCurrentUser"/> gives the usual ones of this machine.
/// </summary>
/// <param name="Package">
/// The installed package: a folder for desktop, editor (the project folder) and iOS; the
/// zip archive itself for Android.
/// </param>
/// <param name="UserData">The per-user writable folder (the persistent data path).</param>
/// <param name="WorkingDirectory">The process's working directory as the application sees it.</param>
public sealed record ApplicationRoots(string Package, string UserData, string WorkingDirectory)
{
    /// <summary>Roots for <paramref name="packagePath"/>, with the per-user folder under the user's local data folder.</summary>
    public static ApplicationRoots ForCurrentUser(string packagePath, string productName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packagePath);
        ArgumentException.ThrowIfNullOrEmpty(productName);
        return new ApplicationRoots(Path.GetFullPath(packagePath), Path.Combine(UserDataRoot(), productName), Environment.CurrentDirectory);
    }

    /// <summary>This user's folder for everything Zendra keeps: the local data folder + "/zendra".</summary>
    public static string UserDataRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(Path.GetTempPath(), "zendra-data") : local, "zendra");
    }
}
