using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Assets;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Toolkit;

/// <summary>
/// The remote image cache: a name that is a web address is fetched in the background and kept
/// in a bounded memory list and in the data folder's "imageCache" under the MD5 of the address;
/// any other name is an asset of the package or of a bundle.
/// </summary>
public partial class TesmoBehaviour
{
    /// <summary>The disk cache's folder below the data folder.</summary>
    public const string ImageCacheFolder = "imageCache";

    /// <summary>A disk-cache file shorter than this counts as absent.</summary>
    public const int MinimumCachedFileBytes = 1024;

    /// <summary>Above this many entries the memory cache is trimmed; scripts may change it.</summary>
    public static int cacheImageLength = 100;

    /// <summary>Whether the disk cache is read and written (and fetched textures compressed); scripts may change it.</summary>
    public static bool readFromFile = true;

    /// <summary>Addresses seen before and their hashes, so a cache hit does not hash again.</summary>
    private const int MaxRememberedHashes = 4096;

    private static readonly List<CacheImage> s_imageList = [];
    private static readonly Dictionary<string, string> s_hashOfAddress = new(StringComparer.Ordinal);

    // The first list entry of each hash: the list's own walk would find the same one.
    private static readonly Dictionary<string, CacheImage> s_firstOfHash = new(StringComparer.Ordinal);

    /// <summary>The memory cache, oldest insertion first (trimming reorders it).</summary>
    public static IReadOnlyList<CacheImage> imageList => s_imageList;

    /// <summary>Shows the image name on the object's sprite renderer and image control; a web address is fetched first, in the background.</summary>
    public static void SetSpriteImage(GameObject? gameObject, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.StartsWith("http", StringComparison.Ordinal))
        {
            // The routine belongs to the game manager: it goes on if the object goes, and StopAllCo leaves it.
            var manager = LuaHelper.GetGameManager() ?? throw new InvalidOperationException("SetSpriteImage: there is no GameManager to fetch " + name + " on");
            manager.StartRoutine(ShowHttpImage(gameObject, name));
            return;
        }

        Require(gameObject, nameof(SetSpriteImage));
        var texture = TesmoUtils.getTexture2DByName(name);
        Show(gameObject!, texture is not null ? TesmoUtils.getSpriteByTexture(texture) : TesmoUtils.getSpriteByName(name));
    }

    /// <summary>The background routine that fetches, caches and shows a web image.</summary>
    public static IEnumerator ShowHttpImage(GameObject? obj, string url)
    {
        var hash = AddressHash(url);
        var texture = getTextureFromFile(hash);
        yield return null;

        var fromStore = texture is not null;
        byte[]? body = null;
        if (!fromStore)
        {
            using var fetch = HostRuntime.Current!.Fetcher.Get(url);
            yield return new WaitUntil(() => fetch.IsDone);
            if (fetch.Error is not null)
            {
                yield break;
            }

            body = fetch.Bytes;
            texture = body is null ? null : Texture2D.Decode(body, url);
        }

        if (texture is not null && obj is not null && EngineObject.IsAlive(obj))
        {
            if (!fromStore)
            {
                if (readFromFile)
                {
                    // On the desktop this only marks the texture: the window backend uploads plain pixels.
                    texture.Compress(false);
                }

                AddImageToCache(texture, hash);
            }

            Show(obj, TesmoUtils.getSpriteByTexture(texture));
            if (!fromStore && readFromFile && body is not null && !HostRuntime.RequireApplication().IsEditor)
            {
                WriteCacheFile(getImageFilePath(hash), body);
            }
        }

        TrimImageCache();
    }

    /// <summary>The cached texture of a hash: from memory (renewing its time), else from the disk cache; null when neither has it.</summary>
    public static Texture2D? getTextureFromFile(string md5Str)
    {
        if (s_firstOfHash.TryGetValue(md5Str, out var entry))
        {
            entry.lastTime = Now();
            return entry.texture;
        }

        if (!readFromFile)
        {
            return null;
        }

        var path = getImageFilePath(md5Str);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length < MinimumCachedFileBytes)
            {
                return null;
            }

            return Texture2D.Decode(File.ReadAllBytes(path), md5Str);
        }
        catch (IOException e)
        {
            Log.Warning("imageCache read " + path + " " + e.Message);
            return null;
        }
    }

    /// <summary>Appends a memory-cache entry (no check for one with the same hash).</summary>
    public static void AddImageToCache(Texture2D texture, string md5Str)
    {
        var entry = new CacheImage { lastTime = Now(), md5Str = md5Str, texture = texture };
        s_imageList.Add(entry);
        s_firstOfHash.TryAdd(md5Str, entry);
    }

    /// <summary>The disk-cache file of a hash; creates the folder when missing.</summary>
    public static string getImageFilePath(string md5Str)
    {
        var folder = Util.DataPath + ImageCacheFolder;
        Directory.CreateDirectory(folder);
        return folder + "/" + md5Str;
    }

    /// <summary>The disk-cache file of a hash as a file URL.</summary>
    public static string getImageFilePathRelative(string md5Str) => Util.GetRelativePath() + ImageCacheFolder + "/" + md5Str;

    /// <summary><see cref="Md5Sum"/> of a web address, remembered for the addresses met before.</summary>
    public static string AddressHash(string url)
    {
        if (s_hashOfAddress.TryGetValue(url, out var hash))
        {
            return hash;
        }

        if (s_hashOfAddress.Count >= MaxRememberedHashes)
        {
            s_hashOfAddress.Clear();
        }

        hash = Md5Sum(url);
        s_hashOfAddress[url] = hash;
        return hash;
    }

    /// <summary>The MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string Md5Sum(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    private static void Show(GameObject obj, Sprite? sprite)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = sprite;
        }

        if (obj.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    private static void WriteCacheFile(string path, byte[] body)
    {
        try
        {
            // Written beside and moved, so a reader never meets half a file.
            var temp = path + ".part";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Warning("imageCache write " + path + " " + e.Message);
        }
    }

    /// <summary>
    /// Above the limit, sorts the list oldest first and drops the first half of the limit. A
    /// dropped texture that an object still shows is left to that object; the others are destroyed.
    /// </summary>
    private static void TrimImageCache()
    {
        if (s_imageList.Count <= cacheImageLength)
        {
            return;
        }

        for (var i = 0; i < s_imageList.Count; i++)
        {
            for (var j = i + 1; j < s_imageList.Count; j++)
            {
                if (s_imageList[j].lastTime < s_imageList[i].lastTime)
                {
                    (s_imageList[i], s_imageList[j]) = (s_imageList[j], s_imageList[i]);
                }
            }
        }

        var remove = Math.Max(0, cacheImageLength / 2);
        var dropped = s_imageList.GetRange(0, remove);
        s_imageList.RemoveRange(0, remove);
        s_firstOfHash.Clear();
        foreach (var kept in s_imageList)
        {
            s_firstOfHash.TryAdd(kept.md5Str, kept);
        }
        var shown = ShownTextures();
        foreach (var entry in dropped)
        {
            if (entry.texture is { } texture && !shown.Contains(texture) && !s_imageList.Any(e => e.texture == texture))
            {
                TesmoUtils.gameItemsCache.Remove(texture);
                texture.Destroy();
            }
        }
    }

    private static HashSet<Texture2D> ShownTextures()
    {
        var shown = new HashSet<Texture2D>();
        if (HostRuntime.Current?.World is not { } world)
        {
            return shown;
        }

        var objects = new List<GameObject>();
        world.GetAllActiveObjects(objects);
        foreach (var obj in objects)
        {
            if (obj.GetComponent<SpriteRenderer>()?.Sprite?.Texture is { } a)
            {
                shown.Add(a);
            }

            if (obj.GetComponent<Image>()?.Sprite?.Texture is { } b)
            {
                shown.Add(b);
            }
        }

        return shown;
    }

    /// <summary>Milliseconds of real time since the start, as a 32-bit count.</summary>
    private static long Now()
    {
        var seconds = HostRuntime.Current?.World.Time.RealtimeSinceStartup ?? 0;
        return unchecked((int)(long)(seconds * 1000));
    }

    private static void ResetImageCache()
    {
        cacheImageLength = 100;
        readFromFile = true;
        s_imageList.Clear();
        s_hashOfAddress.Clear();
        s_firstOfHash.Clear();
    }
}
