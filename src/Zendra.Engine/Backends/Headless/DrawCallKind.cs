/*
 * Tells DrawCall.SortOrder which of its payloads to read.
 */
namespace Zendra.Engine.Backends.Headless;

public enum DrawCallKind
{
    Quad,
    Text,
    Triangles,
}
