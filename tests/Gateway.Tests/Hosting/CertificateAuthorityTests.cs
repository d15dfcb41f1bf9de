/*
 * Checks how a peer's certificate authority is made, stored in a data folder, loaded again and
 * renewed, and how server certificates (leaves) are issued from it. Some tests start a whole peer
 * on the folder; others call the authority or the listener's certificate holder directly. The
 * latter drive time through a manual clock: an authority is made at one instant, the clock is
 * moved, and the next load or leaf is compared with what came before. Chains are verified at the
 * manual clock's time, not the machine's, since those clocks can stand years away from real time.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Hosting;

public sealed class CertificateAuthorityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// folder name. The folder itself is not created here; what a test runs on it has to do that.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "authority-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work only in memory leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_start_on_the_folder_keeps_the_authority_and_its_private_key_file()
    {
        // Port 0 lets the system choose a free port. The one chosen is read back before the stop,
        // so that the second start can ask for exactly that port.
        var first = await GatewayPeer.StartAsync(new GatewayPeerOptions { WebPort = 0, GatewayPort = 0, DataFolder = _folder });
        var thumbprint = first.CaCertificate.Thumbprint;
        var port = first.WebEndpoint.Port;
        await first.StopAsync();

        // Succeeds only if the first peer has released the port, which is why its stop is awaited
        // before this.
        var second = await GatewayPeer.StartAsync(new GatewayPeerOptions { WebPort = port, GatewayPort = 0, DataFolder = _folder });
        await second.StopAsync();

        Assert.Equal(thumbprint, second.CaCertificate.Thumbprint);
        Assert.Equal(port, second.WebEndpoint.Port);
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner alone, mode 600. The check is skipped on Windows, where
            // reading a Unix file mode is not supported.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, CertificateAuthority.KeyFile)));
        }

        Assert.Equal(second.CaCertificatePath, Path.Combine(_folder, CertificateAuthority.CertificateFile));
    }

    [Theory]
    [InlineData(CertificateAuthority.KeyFile, "not a key")]
    [InlineData(CertificateAuthority.CertificateFile, "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n")]
    public async Task An_authority_file_that_does_not_load_stops_the_start_naming_it_and_stays(string file, string text)
    {
        // A valid pair is saved first and one file is then overwritten, so each case has exactly
        // one bad file and the error can only be about that one. The second case keeps correct PEM
        // markers around a body that is no certificate, so recognising the markers is not enough
        // to pass.
        using (var authority = CertificateAuthority.Create(TimeProvider.System))
        {
            authority.Save(_folder);
        }

        var path = Path.Combine(_folder, file);
        File.WriteAllText(path, text);

        var error = await Assert.ThrowsAsync<CertificateAuthorityException>(() =>
            GatewayPeer.StartAsync(new GatewayPeerOptions { WebPort = 0, GatewayPort = 0, DataFolder = _folder }));

        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        // The file still holds the bad text, so the failed start neither replaced it with a new
        // authority nor emptied it.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_lone_authority_file_is_an_error_naming_the_missing_one()
    {
        using (var authority = CertificateAuthority.Create(TimeProvider.System))
        {
            authority.Save(_folder);
        }

        // Only the certificate is left. Making a new pair here would silently drop an authority
        // that clients may already trust, so the load has to throw, and the path it reports is
        // that of the absent key.
        File.Delete(Path.Combine(_folder, CertificateAuthority.KeyFile));
        var error = Assert.Throws<CertificateAuthorityException>(() => CertificateAuthority.LoadOrCreate(_folder, TimeProvider.System));
        Assert.Equal(Path.Combine(_folder, CertificateAuthority.KeyFile), error.FilePath);
    }

    [Fact]
    public void An_expired_authority_is_replaced()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        string kept;
        using (var authority = CertificateAuthority.LoadOrCreate(_folder, clock))
        {
            kept = authority.Certificate.Thumbprint;
        }

        // The extra day puts the clock past the end even though the lifetime counts from the
        // moment of creation.
        clock.Advance(CertificateAuthority.Lifetime + TimeSpan.FromDays(1));
        using var replaced = CertificateAuthority.LoadOrCreate(_folder, clock);

        Assert.NotEqual(kept, replaced.Certificate.Thumbprint);
        // A third load at the same instant returns the replacement, which shows that it was
        // written to the folder and not just held in memory.
        using var reloaded = CertificateAuthority.LoadOrCreate(_folder, clock);
        Assert.Equal(replaced.Certificate.Thumbprint, reloaded.Certificate.Thumbprint);
    }

    [Fact]
    public void A_leaf_names_the_loopback_hosts_for_its_lifetime_and_chains_to_the_authority()
    {
        // A whole second, because certificate times carry no fractions: with a finer instant the
        // exact comparison of the leaf's end below would fail.
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var authority = CertificateAuthority.Create(clock);
        using var leaf = authority.IssueServerCertificate(clock);

        var names = leaf.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], names.EnumerateIPAddresses());
        Assert.Equal(clock.GetUtcNow().UtcDateTime + CertificateAuthority.LeafLifetime, leaf.NotAfter.ToUniversalTime());
        Assert.True(leaf.HasPrivateKey);
        // The identifier is the extended key usage for TLS server authentication.
        Assert.Contains(leaf.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single().EnhancedKeyUsages.Cast<System.Security.Cryptography.Oid>(),
            o => o.Value == "1.3.6.1.5.5.7.3.1");

        using var chain = new X509Chain { ChainPolicy = TlsTrust.CreateChainPolicy([authority.Certificate])! };
        // The chain is judged a day after the manual clock's 2030 start. Left alone, the policy
        // would use the machine's time, at which these certificates need not be valid.
        chain.ChainPolicy.VerificationTime = clock.GetUtcNow().UtcDateTime.AddDays(1);
        Assert.True(chain.Build(leaf), string.Join(", ", chain.ChainStatus.Select(static s => s.StatusInformation)));
    }

    [Theory]
    // how far the clock went back after the authority was made, in days, past its start less the leaves' month before theirs
    [InlineData(336)]
    [InlineData(365)]
    public void A_clock_set_back_behind_the_authoritys_start_still_gets_a_leaf_from_that_start(int back)
    {
        // With 336 days back the clock reads 30 January 2029. A leaf starting a month before that
        // would begin at the end of 2028, ahead of an authority that starts a year before 2030, so
        // its start is cut to the authority's. With 365 days the clock stands at that start
        // itself.
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var authority = CertificateAuthority.Create(clock);
        clock.Advance(TimeSpan.FromDays(-back));
        using var leaf = authority.IssueServerCertificate(clock);

        Assert.Equal(authority.Certificate.NotBefore.ToUniversalTime(), leaf.NotBefore.ToUniversalTime());
        // Only the start is cut; the end still counts from the clock that was set back.
        Assert.Equal(clock.GetUtcNow().UtcDateTime + CertificateAuthority.LeafLifetime, leaf.NotAfter.ToUniversalTime());
        using var chain = new X509Chain { ChainPolicy = TlsTrust.CreateChainPolicy([authority.Certificate])! };
        chain.ChainPolicy.VerificationTime = clock.GetUtcNow().UtcDateTime;
        Assert.True(chain.Build(leaf), string.Join(", ", chain.ChainStatus.Select(static s => s.StatusInformation)));
    }

    // A machine's clock moved since the peer's first start on the folder: the next start's authority and leaf hold at
    // the clock's now, and so does the authority a client kept from the first start wherever its window reaches.
    [Theory]
    // days the clock moved between the first start and the next, whether the kept authority is renewed
    [InlineData(-1, false)]
    [InlineData(-7, false)]
    [InlineData(-60, false)]
    [InlineData(-200, true)]
    [InlineData(-365, true)]
    [InlineData(1, false)]
    [InlineData(29, false)]
    [InlineData(31, false)]
    [InlineData(400, false)]
    [InlineData(5 * 365 - 100, true)]
    [InlineData(5 * 365 + 10, true)]
    public void A_start_with_the_clock_moved_since_the_first_start_gets_an_authority_and_a_leaf_valid_now(int days, bool renewed)
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero));
        using var first = CertificateAuthority.LoadOrCreate(_folder, clock);
        // A copy from the raw bytes, without the private key, stands in for the certificate a
        // client stored at the first start. It stays usable whatever the next load does to the
        // folder.
        using var kept = X509CertificateLoader.LoadCertificate(first.Certificate.RawData);
        clock.Advance(TimeSpan.FromDays(days));

        using var next = CertificateAuthority.LoadOrCreate(_folder, clock);
        using var leaf = next.IssueServerCertificate(clock);

        // A different thumbprint means a new certificate was made, even though its key is the
        // same.
        Assert.Equal(renewed, next.Certificate.Thumbprint != kept.Thumbprint);
        // The file must hold the certificate the running authority uses, since that file is what
        // clients read to trust it.
        Assert.Equal(next.Certificate.Thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(_folder, CertificateAuthority.CertificateFile))).Thumbprint);
        Assert.True(next.IsFresh(clock));
        var now = clock.GetUtcNow().UtcDateTime;
        Assert.True(Chains(leaf, next.Certificate, now), "the leaf does not chain to the authority at the clock's now");
        // A day either way of the clock still holds: the leaf reaches well past both sides.
        Assert.True(Chains(leaf, next.Certificate, now.AddDays(-1)) && Chains(leaf, next.Certificate, now.AddDays(1)));
        // A renewal keeps the key and name, so the first start's authority still anchors the leaf where it is valid.
        Assert.Equal(kept.GetECDsaPublicKey()!.ExportSubjectPublicKeyInfo(), next.Certificate.GetECDsaPublicKey()!.ExportSubjectPublicKeyInfo());
        // Outside its own validity the kept certificate cannot anchor anything, so it is checked
        // only within it. At 200 days back it is renewed yet still valid, so this check covers a
        // leaf issued under the new certificate but verified against the old one.
        if (now >= kept.NotBefore.ToUniversalTime() && now <= kept.NotAfter.ToUniversalTime())
            Assert.True(Chains(leaf, kept, now), "the kept authority no longer anchors the leaf");
    }

    // An authority an earlier version made, valid from an hour before the first start: a clock set back a day finds it
    // renewed with its key, valid a year back.
    [Fact]
    public void An_authority_of_the_short_validity_is_renewed_at_the_next_start_and_holds_a_day_behind()
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero));
        // Builds the authority by hand, because the current code would give it the longer validity
        // this test needs to be missing.
        using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(CertificateAuthority.Subject, key,
                System.Security.Cryptography.HashAlgorithmName.SHA256);
            // Marks a certificate authority with a path length of 0: it may sign leaves but no
            // further authority.
            request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
            request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
            request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
            var now = clock.GetUtcNow();
            // Valid from 11:00 on 1 June 2030. After the clock goes back a day it reads noon on 31
            // May, 23 hours before that start, so the stored certificate cannot serve as it is.
            using var old = request.CreateSelfSigned(now - TimeSpan.FromHours(1), now + CertificateAuthority.Lifetime);
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, CertificateAuthority.KeyFile), key.ExportPkcs8PrivateKeyPem());
            File.WriteAllText(Path.Combine(_folder, CertificateAuthority.CertificateFile), old.ExportCertificatePem());
        }

        clock.Advance(TimeSpan.FromDays(-1));
        using var authority = CertificateAuthority.LoadOrCreate(_folder, clock);
        using var leaf = authority.IssueServerCertificate(clock);

        Assert.Equal(clock.GetUtcNow().UtcDateTime - CertificateAuthority.Backdate, authority.Certificate.NotBefore.ToUniversalTime());
        // Read from the file and not taken from the loaded object, so the check fails if the
        // renewal was not saved.
        using var stored = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(_folder, CertificateAuthority.CertificateFile)));
        Assert.True(Chains(leaf, stored, clock.GetUtcNow().UtcDateTime), "the renewed file does not anchor the leaf a day behind");
    }

    private static bool Chains(X509Certificate2 leaf, X509Certificate2 root, DateTime at)
    {
        // Trusts only the given root, passed as a copy without its private key, and verifies at
        // the given time. A failed chain gives false and no exception, so callers can combine
        // several times in one assertion.
        using var chain = new X509Chain { ChainPolicy = TlsTrust.CreateChainPolicy([X509CertificateLoader.LoadCertificate(root.RawData)])! };
        chain.ChainPolicy.VerificationTime = at;
        return chain.Build(leaf);
    }

    [Theory]
    // days after the authority's end: the leaf cut at that end is handed on, none issued, none thrown
    [InlineData(1)]
    [InlineData(45)]
    public void Past_the_authoritys_end_the_listener_keeps_its_last_leaf_instead_of_issuing_one_a_handshake(int days)
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var authority = CertificateAuthority.Create(clock);
        // Moves the clock to ten days before the authority's end. The listener's holder is made
        // only after this, so its first leaf is already one cut short at that end.
        clock.Advance(authority.Certificate.NotAfter.ToUniversalTime() - clock.GetUtcNow().UtcDateTime - TimeSpan.FromDays(10));
        using var leaves = new ServerCertificates(authority, clock);
        var last = leaves.Current;
        Assert.Equal(authority.Certificate.NotAfter.ToUniversalTime(), last.NotAfter.ToUniversalTime());

        // Ten days reach the authority's end and the rest go past it: with 1 the clock stands one
        // day after. No valid leaf can be issued there.
        clock.Advance(TimeSpan.FromDays(10 + days));
        Assert.Same(last, leaves.Current);
        Assert.Same(last, leaves.Current);
    }

    [Theory]
    // days the running listener's clock is set back, and whether a new leaf is issued for it
    [InlineData(10, false)]
    [InlineData(40, true)]
    [InlineData(200, true)]
    [InlineData(400, false)]
    public void A_clock_set_back_past_the_leafs_start_gets_a_leaf_valid_now_once(int back, bool renewed)
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var authority = CertificateAuthority.Create(clock);
        using var leaves = new ServerCertificates(authority, clock);
        var first = leaves.Current;

        // Ten days back is still inside the first leaf, which starts about a month before its
        // issue. 40 and 200 fall before that start but within the authority's year, so a new leaf
        // is due. 400 falls before the authority itself.
        clock.Advance(-TimeSpan.FromDays(back));
        var now = clock.GetUtcNow().UtcDateTime;
        var shown = leaves.Current;

        Assert.Equal(renewed, !ReferenceEquals(first, shown));
        // Before the authority's own start no leaf can be valid: the one kept is handed on, none issued a handshake.
        if (now >= authority.Certificate.NotBefore.ToUniversalTime())
            Assert.True(shown.NotBefore.ToUniversalTime() <= now && now < shown.NotAfter.ToUniversalTime(), "the leaf is not valid now: " + shown.NotBefore);
        // Whoever trusted the last leaf at its time still does: the clock set back may be the wrong one.
        Assert.True(shown.NotAfter >= first.NotAfter, "the leaf ends before the last: " + shown.NotAfter);
        // Reading again without moving the clock returns the same object, so a renewal happens
        // once and not at each handshake.
        Assert.Same(shown, leaves.Current);
    }

    /// <summary>
    /// Overrides only the current time, so timers and timestamps taken from it still run on real
    /// time. It moves only when told to, and a negative span sets it back.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        private DateTimeOffset _now = now;

        public void Advance(TimeSpan by) => _now += by;

        public override DateTimeOffset GetUtcNow() => _now;
    }

    [Fact]
    public async Task A_restart_is_a_stop_and_a_start_on_the_same_folder_and_port()
    {
        await using var peer = await TestPeer.StartAsync();
        // Endpoint and thumbprint are taken as values before the restart, because afterwards the
        // same properties describe the restarted peer.
        var before = (peer.WebEndpoint, peer.Peer.CaCertificate.Thumbprint);
        await peer.RestartAsync();

        Assert.Equal(before, (peer.WebEndpoint, peer.Peer.CaCertificate.Thumbprint));
        Assert.Equal(TestAuthority.Certificate.Thumbprint, peer.Peer.CaCertificate.Thumbprint);
        using var http = PeerClient.Http();
        using var response = await http.GetAsync(new Uri(peer.WebEndpoint, "nothing"));
        // Nothing is served at this path, yet a 404 takes a full request and answer, so the
        // restarted web host is really listening on the old port.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
