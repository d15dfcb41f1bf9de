using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TQ.Common.Net;

/// <summary>
/// The one process-wide choice of the roots that the client's TLS connections trust: the system's, or only the
/// certificates of one PEM file (a local certificate authority of ours). Either way every connection validates the
/// chain and the host name the ordinary way; a custom choice only replaces the trusted roots, through the chain
/// policy's custom root trust. There is no way to accept a certificate that does not validate.
/// </summary>
/// <remarks>
/// Clients read the setting when they build a connection or a handler; <see cref="Version"/> tells cached handlers
/// that it changed. Code that cannot see this project is handed <see cref="CustomRoots"/> by whoever builds it.
/// </remarks>
public static class TlsTrust
{
    private static readonly object Gate = new();
    private static X509Certificate2Collection? _roots;
    private static string? _source;
    private static int _version;
    private static int _refusedForTime;

    /// <summary>Only the system's roots are trusted (the start of every run).</summary>
    public static bool UsesSystemRoots => Volatile.Read(ref _roots) is null;

    /// <summary>A copy of the custom roots, or null while the system's are used.</summary>
    public static X509Certificate2Collection? CustomRoots
    {
        get
        {
            var roots = Volatile.Read(ref _roots);
            return roots is null ? null : [.. roots];
        }
    }

    /// <summary>Where the custom roots came from (a file path or "memory"), or null while the system's are used.</summary>
    public static string? Source => Volatile.Read(ref _source);

    /// <summary>Grows by one with every change of the setting.</summary>
    public static int Version => Volatile.Read(ref _version);

    public static void UseSystemRoots() => Set(null, null);

    /// <summary>Trusts only the certificates of the PEM file from now on.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file holds no certificate, or one that does not parse.</exception>
    public static void UseRootsFromPemFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"The trust roots file '{full}' does not exist.", full);
        }

        var roots = new X509Certificate2Collection();
        try
        {
            roots.ImportFromPemFile(full);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"The trust roots file '{full}' holds a certificate that does not parse: {e.Message}", e);
        }

        if (roots.Count == 0)
        {
            throw new InvalidDataException($"The trust roots file '{full}' holds no PEM certificate.");
        }

        Set(roots, full);
    }

    /// <summary>Trusts only these certificates from now on; the collection is copied.</summary>
    public static void UseRoots(X509Certificate2Collection roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (roots.Count == 0)
        {
            throw new ArgumentException("At least one root certificate is needed.", nameof(roots));
        }

        Set([.. roots], "memory");
    }

    /// <summary>
    /// Whether the last certificate a connection was shown was refused for time alone: its chain holds, but this
    /// machine's clock lies outside a certificate's validity (set too far back or ahead to trust). The next verdict,
    /// either way, replaces it.
    /// </summary>
    public static bool RefusedForTime => Volatile.Read(ref _refusedForTime) != 0;

    /// <summary>
    /// The ordinary verdict on a certificate (true only when it validates: no error of any kind), noting whether a
    /// refusal was for time alone, for <see cref="RefusedForTime"/>. Connections use it as their validation callback.
    /// </summary>
    public static bool Check(X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            Volatile.Write(ref _refusedForTime, 0);
            return true;
        }

        var forTime = errors == SslPolicyErrors.RemoteCertificateChainErrors && chain is not null && OnlyForTime(chain);
        Volatile.Write(ref _refusedForTime, forTime ? 1 : 0);
        return false;
    }

    // Every status of the chain (its elements' together) is the validity's window.
    private static bool OnlyForTime(X509Chain chain)
    {
        var time = false;
        foreach (var status in chain.ChainStatus)
        {
            if (status.Status == X509ChainStatusFlags.NotTimeValid)
            {
                time = true;
            }
            else if (status.Status != X509ChainStatusFlags.NoError)
            {
                return false;
            }
        }

        return time;
    }

    /// <summary>
    /// A new chain policy that trusts only the custom roots, or null while the system's are used (the platform's
    /// default policy then applies). Revocation is not checked: our authority publishes no revocation list.
    /// </summary>
    public static X509ChainPolicy? CreateChainPolicy() => CreateChainPolicy(Volatile.Read(ref _roots));

    /// <summary>A chain policy of custom root trust over the given roots, or null for none (the system's roots).</summary>
    public static X509ChainPolicy? CreateChainPolicy(X509Certificate2Collection? roots)
    {
        if (roots is null)
        {
            return null;
        }

        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.AddRange(roots);
        return policy;
    }

    /// <summary>Client options for a connection to the host, with the current roots.</summary>
    public static SslClientAuthenticationOptions CreateClientOptions(string targetHost)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetHost);
        var options = new SslClientAuthenticationOptions { TargetHost = targetHost };
        Apply(options);
        return options;
    }

    /// <summary>
    /// Puts the current roots into the options (nothing changes while the system's are used), and <see cref="Check"/>
    /// as their verdict.
    /// </summary>
    public static void Apply(SslClientAuthenticationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (CreateChainPolicy() is { } policy)
        {
            options.CertificateChainPolicy = policy;
        }

        options.RemoteCertificateValidationCallback = static (_, _, chain, errors) => Check(chain, errors);
    }

    /// <summary>Puts the current roots into the handler's TLS options.</summary>
    public static void Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Apply(handler.SslOptions);
    }

    private static void Set(X509Certificate2Collection? roots, string? source)
    {
        lock (Gate)
        {
            Volatile.Write(ref _roots, roots);
            Volatile.Write(ref _source, source);
            Interlocked.Increment(ref _version);
        }
    }
}
