/*
 * Captures the debug log while a client signs in with a token, binds social factors and then signs
 * in afresh, and searches the captured lines for the secrets used. Client and peer run under the
 * same capture, so both sides are covered.
 */
using Backend.Tests;
using Gateway.Tests.Client;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Protocol;

namespace Gateway.Tests.Handlers;

public sealed class SecretsTests
{
    [Fact]
    public async Task A_debug_sign_in_and_a_bind_leave_no_secret_in_any_client_or_peer_line()
    {
        const string token = "5ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2e75ec2";
        const string salt = "c2FsdHNhbHRzYWx0";
        const string signature = "c2lnbmF0dXJlc2lnbmF0dXJl";
        const string idToken = "google-identity-secret";
        // Opened before the peer and the client so that their first lines are captured too.
        using var log = CapturedLog.Open(debug: true);
        await using var peer = await TestPeer.StartAsync();
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();

        await client.SignIn(token);
        await client.Succeed(new Request
        {
            BindAuthFactors = new BindAuthFactorsRequest
            {
                Factors = new Factors
                {
                    GameCenterAuthData = new GameCenterAuthData { SaltBase64 = salt, SignatureBase64 = signature },
                    GoogleIdToken = new GoogleIdToken { Value = idToken },
                },
            },
        });
        // Signing in without a token makes the peer issue one, which adds a secret that travels in
        // the answer.
        var created = await client.SignIn();

        var lines = log.Lines;
        // These two checks keep the search below from passing on an empty log: response lines were
        // written, and something in them was masked.
        Assert.Contains(lines, static l => l.StartsWith("D Response received (", StringComparison.Ordinal));
        Assert.Contains(lines, static l => l.Contains("***", StringComparison.Ordinal));
        foreach (var secret in new[] { token, salt, signature, idToken, created.Unused.InstallToken.Value })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
