/*
 * Checks the message and the untracked flag that each failure type carries, one row per way of
 * building it. A row gives a label, the exception, its expected message and its flag, and the
 * theory compares the last two with the exception's own properties. A separate fact covers the
 * serialized custom failure, whose printed form is built from its code.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Players.Exceptions;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Exceptions;

namespace Backend.Tests.Veltrix.Exceptions;

public sealed class FailureTests
{
    // Each failure with its message (null: no message of its own) and whether it is untracked; the gateway maps the
    // error code in the row's name to it.
    public static TheoryData<string, VeltrixException, string?, bool> Failures => new()
    {
        { "4 player not found", new PlayerNotFoundException(new PlayerId("p-1")), "Player not found (player_id=p-1)", false },
        { "4 player not found, as sent", new PlayerNotFoundException("gone", untracked: true), "gone", true },
        { "3 not authenticated", new NotAuthenticatedException("sign in first"), "sign in first", false },
        { "3 not authenticated, empty", new NotAuthenticatedException(), null, false },
        { "5 knocked out", new SessionKnockedOutException("parallel session"), "parallel session", true },
        { "99001 purchase verification", new PurchaseVerificationException("bad receipt"), "bad receipt", false },
        { "99001 purchase verification, empty", new PurchaseVerificationException(), null, false },
        { "1008 deletion already scheduled", new DeletionAlreadyScheduledException(), null, false },
        { "1009 player already deleted", new PlayerAlreadyDeletedException(), null, false },
        { "99999 serialized custom", new SerializedCustomVeltrixException(7, "{}"), null, false },
        {
            "local not enough funds",
            new NotEnoughFunds(150, 40, Currency.ValueOf("Gold")),
            "Not enough funds: 150 gold require but 40 was found.",
            false
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_carries_its_message_and_untracked_flag(string name, VeltrixException failure, string? message, bool untracked)
    {
        // The label is passed as the assertion's message, so a failed flag check tells which row
        // broke.
        Assert.True(untracked == failure.Untracked, name);
        // Rows with a null message check the flag alone; the text that such an exception reports
        // is not compared.
        if (message is not null)
            Assert.Equal(message, failure.Message);
    }

    [Fact]
    public void A_serialized_custom_failure_prints_its_code_but_not_its_serialized_text()
    {
        var failure = new SerializedCustomVeltrixException(7, "{\"secret\":1}");

        // The whole text is compared, including its two line ends, so the serialized JSON cannot
        // appear anywhere in it.
        Assert.Equal("Custom exception with code 7 was thrown\n\n", failure.ToString());
        Assert.Null(failure.OriginalMessage);
        Assert.Null(failure.OriginalStackTrace);
        // Both properties are changed after construction to show that ToString reads the current
        // code: 7 becomes 8 in the printed text.
        failure.ErrorCode = 8;
        failure.SerializedException = "{}";
        Assert.Equal(("{}", "Custom exception with code 8 was thrown\n\n"), (failure.SerializedException, failure.ToString()));
    }
}
