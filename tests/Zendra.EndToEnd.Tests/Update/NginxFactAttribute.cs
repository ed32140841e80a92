using Xunit;

namespace Zendra.EndToEnd.Tests.Update;

/// <summary>A test that needs Debian's nginx; skipped, saying why, where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.FindBinary() is null)
        {
            Skip = "nginx is not installed: install the Debian package nginx (./test.sh does) to run this test";
        }
    }
}
