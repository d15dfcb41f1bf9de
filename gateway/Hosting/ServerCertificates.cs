using System.Security.Cryptography.X509Certificates;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// The leaf certificate a listener hands each new handshake, issued from the authority on the peer's clock and issued
/// again before it ends, so a peer that runs for months keeps being trusted. Links already open keep the certificate of their handshake, so a renewal drops none. Any thread.
/// </summary>
internal sealed class ServerCertificates : IDisposable
{
    /// <summary>A leaf with less than this left is renewed at the next handshake.</summary>
    public static readonly TimeSpan RenewAhead = TimeSpan.FromDays(30);

    private readonly CertificateAuthority _authority;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    // Every leaf issued stays until the listener ends: a handshake under way may still hold an older one.
    private readonly List<X509Certificate2> _issued = [];
    private X509Certificate2? _current;

    /// <summary>Issues the first leaf now, at the listener's start.</summary>
    public ServerCertificates(CertificateAuthority authority, TimeProvider clock)
    {
        _authority = authority;
        _clock = clock;
        _current = authority.IssueServerCertificate(clock);
        _issued.Add(_current);
    }

    /// <summary>The leaf for a handshake starting now.</summary>
    public X509Certificate2 Current
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_current is null, this);
                var now = _clock.GetUtcNow().UtcDateTime;
                if (Renews(_current, now))
                {
                    // A clock set back may be the one that is wrong: the new leaf still reaches as far as the last did.
                    var reach = now < _current.NotBefore.ToUniversalTime() ? new DateTimeOffset(_current.NotAfter.ToUniversalTime(), TimeSpan.Zero) : (DateTimeOffset?)null;
                    _current = _authority.IssueServerCertificate(_clock, reach);
                    _issued.Add(_current);
                }

                return _current;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var leaf in _issued)
                leaf.Dispose();
            _current = null;
        }
    }

    // Only for a leaf that would end later: one cut short by the authority's end, or issued with the authority ended,
    // would be cut the same again, and each handshake would issue and keep another (past a month, none could be issued).
    private bool Renews(X509Certificate2 leaf, DateTime now)
    {
        var authority = _authority.Certificate;
        var authorityEnd = authority.NotAfter.ToUniversalTime();
        // A leaf made on a clock since set back is not valid yet on the clock of now: one issued now is, unless the
        // clock stands before the authority's own start too, where the next would be no better.
        if (now < leaf.NotBefore.ToUniversalTime())
            return authority.NotBefore.ToUniversalTime() <= now && now < authorityEnd;
        return !Holds(leaf, now) && leaf.NotAfter.ToUniversalTime() < authorityEnd && now < authorityEnd;
    }

    // With room ahead; a leaf cut short by the authority's own end holds to that end. A clock set back less than the
    // month a leaf reaches before its making keeps the leaf.
    private bool Holds(X509Certificate2 leaf, DateTime now)
    {
        var notAfter = leaf.NotAfter.ToUniversalTime();
        var room = notAfter >= _authority.Certificate.NotAfter.ToUniversalTime() ? TimeSpan.Zero : RenewAhead;
        return now + room < notAfter;
    }
}
