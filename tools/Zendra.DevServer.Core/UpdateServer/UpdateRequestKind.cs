namespace Zendra.DevServer.UpdateServer;

/// <summary>What a request to the update server asks for.</summary>
public enum UpdateRequestKind
{
    /// <summary>Anything that is not one of the two update URLs.</summary>
    Other,

    /// <summary>"update/getMd5List?gameId=…&amp;time=…".</summary>
    FileList,

    /// <summary>"update/downFile/-_-" + game id + "-_-" + path + "-_-" + MD5 + ".png".</summary>
    File,
}
