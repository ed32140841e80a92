using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;

namespace Zendra.Host.Tests.Core;

/// <summary>What the headless renderer drew in the last frame.</summary>
public static class Drawn
{
    public static IReadOnlyList<TextDraw> Texts(World world) =>
        [.. ((HeadlessRenderer)world.Renderer).LastFrame.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text)];
}
