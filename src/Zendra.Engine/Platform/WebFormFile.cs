namespace Zendra.Engine.Platform;

/// <summary>A file part of a multipart form.</summary>
public sealed record WebFormFile(string FieldName, byte[] Content, string FileName, string ContentType);
