/*
 * Routes each URL parsed by WebAddress to WebFetcher's HTTP, file or archive reading.
 */
namespace Zendra.Engine.Platform;

internal enum WebAddressKind
{
    Http,
    File,
    ArchiveEntry,
}
