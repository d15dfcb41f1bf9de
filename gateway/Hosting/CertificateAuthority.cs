using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vantor.Gateway.Hosting;

/// <summary>An authority file that cannot be used; the message names the file, which is left as it is.</summary>
public sealed class CertificateAuthorityException(string path, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public string FilePath { get; } = path;
}

/// <summary>
/// The peer's certificate authority: an ECDSA P-256 key and a self-signed certificate valid from a year before its
/// making to five years after, kept as "ca.crt" and "ca.key" (mode 0600) in the data folder. The listeners' leaf
/// certificates are issued from it, in memory, for "localhost", 127.0.0.1 and ::1, each valid from a month before its
/// making to three months after. The machines a player runs have clocks that are off by days or set back a year, so
/// neither starts at its making.
/// </summary>
public sealed class CertificateAuthority : IDisposable
{
    public const string CertificateFile = "ca.crt";
    public const string KeyFile = "ca.key";
    public const string Subject = "CN=Vantor local peer authority";
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(5 * 365);

    /// <summary>How long before its making the authority is valid.</summary>
    public static readonly TimeSpan Backdate = TimeSpan.FromDays(365);

    /// <summary>How long after its making a leaf is valid; a running peer issues the next before it ends.</summary>
    public static readonly TimeSpan LeafLifetime = TimeSpan.FromDays(90);

    /// <summary>How long before its making a leaf is valid.</summary>
    public static readonly TimeSpan LeafBackdate = TimeSpan.FromDays(30);

    /// <summary>
    /// A kept authority is renewed at start once less than this is left of it, or once its start lies less than this
    /// before the clock (the clock was set back), so its leaves always have room on both sides.
    /// </summary>
    public static readonly TimeSpan RenewalMargin = TimeSpan.FromDays(180);

    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    private CertificateAuthority(X509Certificate2 certificate) => Certificate = certificate;

    /// <summary>The authority's certificate, with its private key.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>A new authority, valid from <see cref="Backdate"/> before now to <see cref="Lifetime"/> after.</summary>
    public static CertificateAuthority Create(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new CertificateAuthority(SelfSigned(key, clock.GetUtcNow()));
    }

    /// <summary>
    /// The same authority, its key and name kept, valid around the clock's now as a new one would be: whoever trusts
    /// the old certificate checks the new leaves against the same key, and whoever reads the renewed file trusts them
    /// whatever the clock says within the new validity.
    /// </summary>
    public CertificateAuthority Renewed(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        using var key = Certificate.GetECDsaPrivateKey()!;
        return new CertificateAuthority(SelfSigned(key, clock.GetUtcNow()));
    }

    /// <summary>Whether the authority has room on both sides of the clock's now; otherwise a start renews it.</summary>
    public bool IsFresh(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var now = clock.GetUtcNow().UtcDateTime;
        return Certificate.NotBefore.ToUniversalTime() <= now - RenewalMargin && now + RenewalMargin <= Certificate.NotAfter.ToUniversalTime();
    }

    private static X509Certificate2 SelfSigned(ECDsa key, DateTimeOffset now)
    {
        var request = new CertificateRequest(Subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var made = request.CreateSelfSigned(now - Backdate, now + Lifetime);
        // Read back from PKCS#12, as a loaded one is, so its key outlives the one it was made with.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// The authority of the folder: loaded when both files are there and valid, made and saved when neither is; a kept
    /// one without room around the clock's now (near its end or past it, or made before the clock was set back, or
    /// with the short validity of earlier versions) is renewed with its key and saved.
    /// </summary>
    /// <exception cref="CertificateAuthorityException">A file is missing, does not load, or the two do not belong together.</exception>
    public static CertificateAuthority LoadOrCreate(string dataFolder, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(clock);
        var certificatePath = Path.Combine(dataFolder, CertificateFile);
        var keyPath = Path.Combine(dataFolder, KeyFile);
        var hasCertificate = File.Exists(certificatePath);
        var hasKey = File.Exists(keyPath);
        if (hasCertificate || hasKey)
        {
            if (!hasCertificate || !hasKey)
            {
                var missing = hasCertificate ? keyPath : certificatePath;
                throw new CertificateAuthorityException(missing, $"The certificate authority file '{missing}' is missing; its partner is there.");
            }

            var loaded = Load(certificatePath, keyPath);
            if (loaded.IsFresh(clock))
            {
                return loaded;
            }

            using (loaded)
            {
                var renewed = loaded.Renewed(clock);
                renewed.Save(dataFolder);
                return renewed;
            }
        }

        var made = Create(clock);
        made.Save(dataFolder);
        return made;
    }

    /// <summary>Writes both files atomically; the key file is readable by its owner only.</summary>
    public void Save(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        using var key = Certificate.GetECDsaPrivateKey()!;
        DataFolder.WriteAtomic(Path.Combine(dataFolder, KeyFile), System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()),
            UnixFileMode.UserRead | UnixFileMode.UserWrite);
        DataFolder.WriteAtomic(Path.Combine(dataFolder, CertificateFile), System.Text.Encoding.ASCII.GetBytes(Certificate.ExportCertificatePem()),
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>
    /// A server certificate for "localhost", 127.0.0.1 and ::1, valid from <see cref="LeafBackdate"/> before now to
    /// <see cref="LeafLifetime"/> after, or to <paramref name="reachUntil"/> when later, never outside the authority.
    /// </summary>
    public X509Certificate2 IssueServerCertificate(TimeProvider clock, DateTimeOffset? reachUntil = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthentication)], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Certificate, true, false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());

        var now = clock.GetUtcNow();
        var notAfter = reachUntil is { } until && until > now + LeafLifetime ? until : now + LeafLifetime;
        var limit = new DateTimeOffset(Certificate.NotAfter.ToUniversalTime(), TimeSpan.Zero);
        // A clock behind the authority's own start (set back since it was made) still gets a leaf, from that start.
        var notBefore = now - LeafBackdate;
        var start = new DateTimeOffset(Certificate.NotBefore.ToUniversalTime(), TimeSpan.Zero);
        using var issued = request.Create(Certificate, notBefore > start ? notBefore : start, notAfter < limit ? notAfter : limit, RandomNumberGenerator.GetBytes(16));
        using var withKey = issued.CopyWithPrivateKey(key);
        // A certificate read back from PKCS#12 carries a key the TLS stack can keep using after this method returns.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose() => Certificate.Dispose();

    private static CertificateAuthority Load(string certificatePath, string keyPath)
    {
        X509Certificate2 certificate;
        try
        {
            certificate = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The certificate alone tells which of the two files is at fault.
            string culprit;
            try
            {
                using var alone = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath));
                culprit = keyPath;
            }
            catch (Exception)
            {
                culprit = certificatePath;
            }

            throw new CertificateAuthorityException(culprit, $"The certificate authority file '{culprit}' does not load: {e.Message}", e);
        }

        if (certificate.GetECDsaPrivateKey() is null || !IsAuthority(certificate))
        {
            certificate.Dispose();
            throw new CertificateAuthorityException(certificatePath,
                $"The certificate authority file '{certificatePath}' does not hold an ECDSA certificate authority.");
        }

        return new CertificateAuthority(certificate);
    }

    private static bool IsAuthority(X509Certificate2 certificate) =>
        certificate.Extensions.OfType<X509BasicConstraintsExtension>().Any(static c => c.CertificateAuthority);
}
