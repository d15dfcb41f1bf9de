using System.Security.Cryptography.X509Certificates;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Testing;

/// <summary>
/// The one certificate authority of a test run (one test process). Its first use makes it and sets the process's
/// trust setting to it, once, so the setting never changes under a running test; every in-process peer gets it
/// in its data folder before it starts. A test that needs another authority or host name makes a certificate for
/// a scripted server of its own and leaves the setting alone.
/// </summary>
internal static class TestAuthority
{
    private static readonly Lazy<CertificateAuthority> Shared = new(() =>
    {
        var authority = CertificateAuthority.Create(TimeProvider.System);
        TlsTrust.UseRoots([X509CertificateLoader.LoadCertificate(authority.Certificate.RawData)]);
        AsyncWebClient.UseTrust(static () => TlsTrust.Version, TlsTrust.CreateChainPolicy);
        return authority;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static CertificateAuthority Authority => Shared.Value;

    /// <summary>The authority's certificate without its key.</summary>
    public static X509Certificate2 Certificate => X509CertificateLoader.LoadCertificate(Authority.Certificate.RawData);

    /// <summary>Makes sure the authority exists and the trust setting names it.</summary>
    public static void Trust() => _ = Shared.Value;

    /// <summary>Puts the authority's "ca.crt" and "ca.key" into the folder.</summary>
    public static void WriteInto(string dataFolder) => Authority.Save(dataFolder);
}
