using Xunit;

namespace Zendra.Host.Tests.Web;

/// <summary>The theory form of <see cref="PeerFactAttribute"/>.</summary>
public sealed class PeerTheoryAttribute : TheoryAttribute
{
    public PeerTheoryAttribute(string program)
    {
        Skip = PeerFactAttribute.SkipReason(program);
    }
}
