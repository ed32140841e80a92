using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Zendra.Host.Web;

/// <summary>
/// Certificate checks for wss:// with extra trusted roots. The system's validation always runs
/// first; a chain that fails only because its root is unknown to the system passes when it
/// builds to one of the given roots. Name mismatches and missing certificates never pass.
/// </summary>
public static class CertificateTrust
{
    /// <summary>The check for a PEM file of CA certificates; null (the system's own check) without one.</summary>
    public static RemoteCertificateValidationCallback? ForCaFile(string? caFile)
    {
        if (string.IsNullOrEmpty(caFile))
        {
            return null;
        }

        var roots = new X509Certificate2Collection();
        roots.ImportFromPemFile(caFile);
        return (_, certificate, chain, errors) => Check(roots, certificate, chain, errors);
    }

    public static bool Check(X509Certificate2Collection roots, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);

        // A CA of one's own publishes no revocation list.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }
}
