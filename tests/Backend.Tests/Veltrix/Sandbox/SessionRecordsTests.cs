using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using Veltrix.Sandbox.GameResults;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class SessionRecordsTests
{
    [Theory]
    [InlineData("AbC", "abc")]
    [InlineData("3F2504E0-4F89-11D3-9A0C-0305E82C3301", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData(" x ", " x ")]
    public void Identifiers_are_lower_cased_and_equal_whatever_the_case(string given, string stored)
    {
        Assert.Equal(stored, new RequestId(given).Value);
        Assert.Equal(new RequestId(stored), new RequestId(given));
        Assert.True(new TransactionId(given) == new TransactionId(stored));
        Assert.Equal(new TransactionId(given).GetHashCode(), new TransactionId(stored).GetHashCode());
        Assert.Equal(stored, new TransactionId(given).ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    [InlineData(null)]
    public void Blank_identifiers_are_refused(string? given)
    {
        var request = Assert.Throws<ArgumentException>(() => new RequestId(given!));
        var transaction = Assert.Throws<ArgumentException>(() => new TransactionId(given!));
        foreach (var error in new[] { request, transaction })
        {
            Assert.Equal("id", error.ParamName);
            Assert.StartsWith("Argument can't be null or empty string.", error.Message);
        }
    }

    [Fact]
    public void Generated_identifiers_are_fresh_lower_hex_guids_and_log_under_their_own_names()
    {
        string[] values = [RequestId.Generate().Value, RequestId.Generate().Value, TransactionId.Generate().Value];
        Assert.All(values, value => Assert.Matches("^[0-9a-f]{32}$", value));
        Assert.Equal(3, values.Distinct().Count());

        var request = new RequestId("R1").ToLogPair();
        var transaction = new TransactionId("T1").ToLogPair();
        Assert.Equal(("request_id", "r1"), (request.Name, request.Value));
        Assert.Equal(("tx", "t1"), (transaction.Name, transaction.Value));
        RequestId? absent = null;
        Assert.True(absent == null);
        Assert.False(new RequestId("a") == absent);
    }

    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(5, 4, 1)]
    [InlineData(4, 5, -1)]
    [InlineData(int.MinValue, 0, -1)]
    [InlineData(-1, int.MaxValue, -1)]
    public void Versions_compare_as_signed_values(int left, int right, int sign)
    {
        var a = new PlayerDataVersion(left);
        var b = new PlayerDataVersion(right);
        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
        Assert.Equal(sign > 0, a > b);
        Assert.Equal(sign < 0, a < b);
        Assert.Equal(sign == 0, a == b);
        Assert.Equal(sign != 0, a != b);
    }

    [Fact]
    public void Next_makes_a_new_version_and_the_shared_versions_hold_their_values()
    {
        var three = new PlayerDataVersion(3);
        Assert.Equal(new PlayerDataVersion(4), three.Next());
        Assert.Equal(3, three.Value);
        Assert.Equal(new PlayerDataVersion(0), PlayerDataVersion.Initial);
        Assert.Equal(int.MaxValue, PlayerDataVersion.ProtectedPersonalData.Value);
        Assert.Equal("PlayerDataVersion(5)", new PlayerDataVersion(5).ToString());
        Assert.Equal(5, new PlayerDataVersion(5).GetHashCode());
        Assert.Equal("other", Assert.Throws<ArgumentNullException>(() => three.CompareTo(null)).ParamName);
    }

    [Fact]
    public void A_transaction_keeps_its_values_and_is_not_compacted_unless_told()
    {
        var at = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var five = new Transaction(new PlayerDataVersion(5), new PlayerDataVersion(6), at, [], ReadonlyBundle.Empty);
        var six = new Transaction(new PlayerDataVersion(5), new PlayerDataVersion(9), at, Array.Empty<EventEnvelope>(), ReadonlyBundle.Empty, true);

        Assert.False(five.EventsCompacted);
        Assert.Empty(five.Events);
        Assert.Equal((5, 6, at), (five.VersionBeforeExecution.Value, five.VersionAfterExecution.Value, five.CreatedAt));
        Assert.Same(ReadonlyBundle.Empty, five.Attributes);
        Assert.True(six.EventsCompacted);
        Assert.Equal(9, six.VersionAfterExecution.Value);
    }

    [Fact]
    public void A_scoreline_needs_its_bundle()
    {
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => new PlayerGameResultScoreline(null!)).ParamName);
        Assert.Same(ReadonlyBundle.Empty, new PlayerGameResultScoreline(ReadonlyBundle.Empty).Data);
    }
}
