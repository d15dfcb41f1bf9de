/*
 * Runs account deletion through the gateway client on a fake clock, covering scheduling,
 * cancelling, expiry and refused delays. Each test starts its own harness and signs in without a
 * token to create an account, then keeps the install token so that SignIn can return later.
 * Sign-in is also where the state shows: its result carries the deletion time, and an account past
 * that time is replaced there.
 */
using Gateway.Tests.Api;
using Microsoft.Extensions.Time.Testing;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using AuthResult = Veltrix.Gateway.Client.Domain.Model.Auth.AuthResult;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;

namespace Gateway.Tests.Handlers;

public sealed class AccountDeletionHandlersTests
{
    private static DateTimeOffset Now => ApiHarness.Now;

    /// <summary>
    /// Presents only the install token, so the answer depends on the account that token points at.
    /// Any outcome other than Authenticated fails the test here.
    /// </summary>
    private static async Task<AuthResult.Authenticated> SignIn(ApiHarness gateway, string token) =>
        Assert.IsType<AuthResult.Authenticated>(await gateway.Api.Auth(
            new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) }, null, null, bindDisabled: false));

    [Fact]
    public async Task A_scheduled_deletion_outlives_a_restart_and_a_cancelled_one_is_gone()
    {
        await using var gateway = await ApiHarness.StartAsync(new FakeTimeProvider(Now));
        // A token issued by this sign-in comes back under Unused; once presented, it is reported
        // under Used.
        var token = (await gateway.SignInAsync()).Unused.InstallToken.Value.Value;

        var status = await gateway.Api.DeletePlayer(TimeSpan.FromHours(1));
        Assert.Equal(Now.UtcDateTime.AddHours(1), status.WillBeDeletedAt.Value);

        // The restart and the new connection leave stored state as the source of the one-hour
        // deadline checked below.
        await gateway.Peer.RestartAsync();
        await using var again = await gateway.SecondAsync();
        var signedIn = await SignIn(again, token);
        Assert.Equal(Now.UtcDateTime.AddHours(1), signedIn.WillBeDeletedAt.Value);

        await again.Api.CancelPlayerDeletion();
        var kept = await SignIn(again, token);
        Assert.True(kept.WillBeDeletedAt.IsEmpty);
        // The same id shows that cancelling kept the account and did not replace it.
        Assert.Equal(signedIn.PlayerId, kept.PlayerId);
    }

    [Fact]
    public async Task An_account_past_its_time_is_removed_at_the_next_sign_in_and_its_token_starts_a_new_one()
    {
        var clock = new FakeTimeProvider(Now);
        await using var gateway = await ApiHarness.StartAsync(clock);
        var first = await gateway.SignInAsync();
        var token = first.Unused.InstallToken.Value.Value;
        await gateway.Api.DeletePlayer(TimeSpan.FromMinutes(1));

        // At 59 of 60 seconds the account still answers.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(first.PlayerId, (await SignIn(gateway, token)).PlayerId);

        // Now exactly 60 seconds have passed, so the deadline itself already counts as expired.
        clock.Advance(TimeSpan.FromSeconds(1));
        var fresh = await SignIn(gateway, token);
        Assert.NotEqual(first.PlayerId, fresh.PlayerId);
        Assert.NotEqual(first.PublicId.Value, fresh.PublicId.Value);
        Assert.True(fresh.WillBeDeletedAt.IsEmpty);
        Assert.Equal(token, fresh.Used.InstallToken.Value.Value);
        // Both the account and the player are gone from the store, not merely detached from the
        // token.
        Assert.Null(gateway.Peer.Peer.Store.FindAccount(first.PlayerId.Value));
        Assert.Null(gateway.Peer.Peer.Store.GetPlayer(first.PlayerId.Value));
        // A repeated sign-in must find the new account again, so the token was rebound and does
        // not create one each time.
        Assert.Equal(fresh.PlayerId, (await SignIn(gateway, token)).PlayerId);
    }

    /// <summary>
    /// Raw requests are needed because a TimeSpan can express neither a missing delay nor a
    /// Duration whose seconds and nanos differ in sign. The second row is one second above the
    /// longest accepted delay.
    /// </summary>
    public static TheoryData<string, Request> BadDelays => new()
    {
        { "below zero", Delete(TimeSpan.FromSeconds(-1)) },
        { "over a year", Delete(TimeSpan.FromDays(365) + TimeSpan.FromSeconds(1)) },
        { "missing", new Request { DeletePlayer = new DeletePlayerRequest() } },
        { "not normalised", new Request { DeletePlayer = new DeletePlayerRequest { Delay = new() { Seconds = 5, Nanos = -1 } } } },
    };

    [Theory]
    [MemberData(nameof(BadDelays))]
    public async Task A_delay_outside_a_year_answers_code_2_and_leaves_the_account_as_it_was(string name, Request request)
    {
        await using var gateway = await ApiHarness.StartAsync(new FakeTimeProvider(Now));
        var token = (await gateway.SignInAsync()).Unused.InstallToken.Value.Value;

        var error = await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.DoRequest(request, null));
        Assert.False(string.IsNullOrEmpty(error.Message), name);

        Assert.True((await SignIn(gateway, token)).WillBeDeletedAt.IsEmpty);
        // Exactly 365 days is accepted, so the limit is inclusive.
        var longest = await gateway.Api.DeletePlayer(TimeSpan.FromDays(365));
        Assert.Equal(Now.UtcDateTime.AddDays(365), longest.WillBeDeletedAt.Value);
    }

    private static Request Delete(TimeSpan delay) =>
        new() { DeletePlayer = new DeletePlayerRequest { Delay = Google.Protobuf.WellKnownTypes.Duration.FromTimeSpan(delay) } };
}
