using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using TQ.Common.Net;

namespace Common.Tests.TQ.Net;

/// <summary>The setting only changes which roots count; chain and host name are checked either way.</summary>
public sealed class TlsTrustTests : IDisposable
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trust-" + Guid.NewGuid().ToString("N"));

    public TlsTrustTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        TlsTrust.UseSystemRoots();
        Directory.Delete(_folder, recursive: true);
    }

    public enum Server
    {
        OurLeaf,
        OtherAuthoritysLeaf,
        OurLeafForAnotherHost,
        ExpiredLeaf,
    }

    [Theory]
    [InlineData(Server.OurLeaf, true, true)]
    [InlineData(Server.OurLeaf, false, false)]
    [InlineData(Server.OtherAuthoritysLeaf, true, false)]
    [InlineData(Server.OurLeafForAnotherHost, true, false)]
    [InlineData(Server.ExpiredLeaf, true, false)]
    public async Task A_connection_succeeds_only_for_a_valid_chain_to_the_chosen_roots_and_the_right_host(
        Server server, bool trustOurAuthority, bool succeeds)
    {
        using var ours = Authority("CN=ours");
        using var other = Authority("CN=other");
        using var leaf = server switch
        {
            Server.OurLeaf => Leaf(ours, "localhost", Now.AddDays(-1), Now.AddDays(1)),
            Server.OtherAuthoritysLeaf => Leaf(other, "localhost", Now.AddDays(-1), Now.AddDays(1)),
            Server.OurLeafForAnotherHost => Leaf(ours, "elsewhere.test", Now.AddDays(-1), Now.AddDays(1)),
            _ => Leaf(ours, "localhost", Now.AddDays(-3), Now.AddDays(-1)),
        };
        if (trustOurAuthority)
        {
            var file = Path.Combine(_folder, "ca.crt");
            File.WriteAllText(file, ours.ExportCertificatePem());
            TlsTrust.UseRootsFromPemFile(file);
            Assert.Equal(file, TlsTrust.Source);
        }
        else
        {
            TlsTrust.UseSystemRoots();
        }

        var connected = await Handshake(leaf, "localhost");

        Assert.Equal(succeeds, connected);
    }

    [Fact]
    public void Every_change_of_the_setting_is_counted_and_roots_are_handed_out_as_copies()
    {
        using var ours = Authority("CN=ours");
        var before = TlsTrust.Version;
        TlsTrust.UseRoots([ours]);
        var roots = TlsTrust.CustomRoots!;
        roots.Clear();

        Assert.Single(TlsTrust.CustomRoots!);
        Assert.False(TlsTrust.UsesSystemRoots);
        Assert.Equal(X509ChainTrustMode.CustomRootTrust, TlsTrust.CreateChainPolicy()!.TrustMode);
        TlsTrust.UseSystemRoots();
        Assert.Null(TlsTrust.CreateChainPolicy());
        Assert.Equal(before + 2, TlsTrust.Version);
    }

    [Theory]
    [InlineData("missing.crt", null, typeof(FileNotFoundException))]
    [InlineData("empty.crt", "", typeof(InvalidDataException))]
    [InlineData("key-only.crt", "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n", typeof(InvalidDataException))]
    [InlineData("broken.crt", "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n", typeof(InvalidDataException))]
    public void A_roots_file_without_a_certificate_is_refused_and_the_setting_stays(string name, string? text, Type error)
    {
        var path = Path.Combine(_folder, name);
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        var version = TlsTrust.Version;
        var thrown = Assert.Throws(error, () => TlsTrust.UseRootsFromPemFile(path));

        Assert.Contains(path, thrown.Message, StringComparison.Ordinal);
        Assert.Equal(version, TlsTrust.Version);
        Assert.True(TlsTrust.UsesSystemRoots);
    }

    private static async Task<bool> Handshake(X509Certificate2 serverCertificate, string host)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var accepted = await listener.AcceptTcpClientAsync();
            await using var tls = new SslStream(accepted.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(serverCertificate);
                await tls.WriteAsync(new byte[] { 1 });
            }
            catch (Exception e) when (e is AuthenticationException or IOException)
            {
                // The client refused the certificate.
            }
        });

        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        await using var stream = new SslStream(client.GetStream());
        try
        {
            await stream.AuthenticateAsClientAsync(TlsTrust.CreateClientOptions(host));
            return await stream.ReadAsync(new byte[1]) == 1;
        }
        catch (AuthenticationException)
        {
            return false;
        }
        finally
        {
            client.Close();
            await serving;
        }
    }

    private static X509Certificate2 Authority(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        return request.CreateSelfSigned(Now.AddDays(-10), Now.AddDays(10));
    }

    private static X509Certificate2 Leaf(X509Certificate2 authority, string host, DateTimeOffset from, DateTimeOffset to)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + host, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(host);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var issued = request.Create(authority, from, to, RandomNumberGenerator.GetBytes(8));
        using var withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }
}
