namespace Zendra.Pack;

/// <summary>Where the packer reports what it is doing.</summary>
public interface IPackProgress
{
    /// <summary>Step <paramref name="step"/> of <paramref name="total"/> has started.</summary>
    void Step(int step, int total, string what);

    /// <summary>A note that is not an error (a skipped file, a missing optional folder).</summary>
    void Note(string text);

    void Done(string summary);
}
