using Zendra.Engine.Diagnostics;
using Zendra.Engine.Skeleton;

namespace Zendra.Engine.Bundles;

/// <summary>
/// Skeleton data as shipped (in a bundle or the built-in resources): its JSON and the files
/// beside it. The skeleton data and its atlas are read on first use and kept until
/// <see cref="Clear"/>, after which the next use reads them again.
/// </summary>
public sealed class SkeletonDataAsset
{
    private SkeletonData? _data;
    private AnimationStateData? _stateData;

    /// <param name="name">The asset's file name without extension.</param>
    /// <param name="json">The skeleton description.</param>
    /// <param name="files">Where the atlas and its pages are found; without it the attachments are drawn untextured.</param>
    public SkeletonDataAsset(string name, string json, SkeletonFiles? files = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Json = json ?? throw new ArgumentNullException(nameof(json));
        Files = files;
    }

    public string Name { get; }

    public string Json { get; }

    public SkeletonFiles? Files { get; }

    /// <summary>Cross-fade seconds between any two animations of this data.</summary>
    public float DefaultMix { get; set; }

    /// <summary>Why the last read failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>How many times the data was read (each first use after a clear).</summary>
    public int ReadCount { get; private set; }

    /// <summary>Drops what was read so that the next use reads it again.</summary>
    public void Clear()
    {
        _data = null;
        _stateData = null;
    }

    /// <summary>The skeleton data, read now if needed; null when it cannot be read (logged unless <paramref name="quiet"/>).</summary>
    public SkeletonData? GetSkeletonData(bool quiet)
    {
        if (_data is not null)
        {
            return _data;
        }

        try
        {
            _data = SkeletonJson.Read(Json, ReadAtlas(), Name);
            ReadCount++;
            LastError = null;
            return _data;
        }
        catch (FormatException e)
        {
            LastError = e.Message;
            if (!quiet)
            {
                Log.Error($"skeleton data {Name} cannot be read: {e.Message}");
            }

            return null;
        }
    }

    /// <summary>Mixes for the animation states of skeletons made from this data; null when the data cannot be read.</summary>
    public AnimationStateData? GetAnimationStateData()
    {
        if (GetSkeletonData(false) is not { } data)
        {
            return null;
        }

        if (_stateData is null || !ReferenceEquals(_stateData.SkeletonData, data))
        {
            _stateData = new AnimationStateData(data) { DefaultMix = DefaultMix };
        }

        return _stateData;
    }

    /// <summary>A skin of the data by name, or null (also when the data cannot be read); nothing is logged.</summary>
    public Skin? FindSkin(string skinName) => GetSkeletonData(true)?.FindSkin(skinName);

    public override string ToString() => Name;

    private bool HasAttachments() => SkeletonJson.Read(Json, null, Name).Skins.Any(s => s.Count > 0);

    private Atlas? ReadAtlas()
    {
        if (Files is not { } files)
        {
            return null;
        }

        var declared = SkeletonJson.ReadAtlasName(Json);
        var atlasFile = declared ?? files.DefaultAtlas;
        if (files.ReadText(atlasFile) is not { } text)
        {
            // Data without attachments (bones and animations only) needs no atlas unless it names one.
            return declared is null && !HasAttachments() ? null : throw new FormatException($"its atlas \"{atlasFile}\" is missing");
        }

        try
        {
            var atlas = Atlas.Parse(text, files.LoadTexture);
            foreach (var page in atlas.Pages)
            {
                if (page.Texture is null)
                {
                    throw new FormatException($"the page image \"{page.Name}\" of its atlas \"{atlasFile}\" is missing");
                }
            }

            return atlas;
        }
        catch (FormatException e) when (!e.Message.Contains(atlasFile, StringComparison.Ordinal))
        {
            throw new FormatException($"atlas \"{atlasFile}\": {e.Message}", e);
        }
    }
}
