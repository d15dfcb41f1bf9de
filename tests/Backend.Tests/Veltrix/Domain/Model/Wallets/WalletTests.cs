/*
 * Exercises wallets that hold amounts per pair of source and currency, in three forms: the live
 * wallet that checks and registers events, the replayed wallet that only applies events, and the
 * union that wraps a live wallet or a read-only snapshot. Live wallets share the test's operation
 * context, which supplies the catalog limits and collects the registered events. Failure tests
 * take a snapshot before the call and then use AssertUnchanged to check both the amounts and the
 * number of events. Amounts are 32-bit, so several tests sit right at the edge of that range.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Domain.Model.Catalogs;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model.Wallets;

public sealed class WalletTests
{
    private static readonly Currency Gems = Currency.ValueOf("gems");
    private static readonly Currency Coins = Currency.ValueOf("coins");

    // Coins are limited to 1000 per grant; gems have no limit.
    private static readonly Catalog LimitedCatalog = new(
        CatalogVersion.ValueOf(1),
        CatalogFixtures.Data(currencies:
        [
            new CurrencyDescription(Coins, 0, Option.Some(1000), CurrencyType.Soft, ReadonlyBundle.Empty),
            new CurrencyDescription(Gems, 0, Option<int>.None, CurrencyType.Hard, ReadonlyBundle.Empty),
        ]),
        []);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the collected events start
    /// empty every time.
    /// </summary>
    private readonly CollectingOperationContext _context = new(seed: 1, LimitedCatalog);

    /// <summary>
    /// Puts the context into the command stage before the test body runs, so grants and withdrawals
    /// happen as part of handling a command.
    /// </summary>
    public WalletTests() => _context.ProcessStage(OperationStage.HandleCommand);

    [Fact]
    public void A_withdrawal_spends_sources_in_priority_order_and_drops_emptied_entries()
    {
        // The entries are listed with farm first, so the spending order below can't come from the
        // order of insertion.
        var wallet = Restore((CurrencySource.Farm, Gems, 4), (CurrencySource.Free, Gems, 3), (CurrencySource.Paid, Gems, 5), (CurrencySource.Paid, Coins, 9));

        // Ten gems are taken as all 5 paid, all 3 free and then 2 of the 4 from farm.
        wallet.Withdraw(10, Gems, out var spent);

        Assert.Equal(
            [new SpentMoney(Gems, CurrencySource.Paid, 5), new SpentMoney(Gems, CurrencySource.Free, 3), new SpentMoney(Gems, CurrencySource.Farm, 2)],
            spent);
        // One event is registered per source touched, in spending order, so replaying them gives
        // the same entries.
        Assert.Equal(
            [
                new MoneySpent(CurrencySource.Paid, Gems, 5),
                new MoneySpent(CurrencySource.Free, Gems, 3),
                new MoneySpent(CurrencySource.Farm, Gems, 2),
            ],
            _context.RegisteredEvents.Select(static envelope => envelope.Event));
        // Emptied entries are gone rather than kept at zero, and coins are untouched although they
        // too come from the paid source.
        Assert.Equal(
            new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Farm, Gems)] = 2, [new(CurrencySource.Paid, Coins)] = 9 },
            wallet.CreateSnapshot().Money);
    }

    [Fact]
    public void Withdrawing_the_whole_total_leaves_no_entry_of_the_currency()
    {
        var wallet = Restore((CurrencySource.Paid, Gems, 5), (CurrencySource.Free, Gems, 3), (CurrencySource.Paid, Coins, 9));

        // Exactly 5 + 3, the edge where a withdrawal still succeeds.
        wallet.Withdraw(8, Gems);

        // A currency without entries reads as zero instead of failing.
        Assert.Equal(0, wallet[Gems]);
        Assert.DoesNotContain(wallet.CreateSnapshot().Money.Keys, static key => key.Currency == Gems);
        Assert.Equal(9, wallet[Coins]);
    }

    [Fact]
    public void A_withdrawal_beyond_the_total_fails_with_not_enough_funds_and_spends_nothing()
    {
        var wallet = Restore((CurrencySource.Paid, Gems, 6), (CurrencySource.Free, Gems, 4));
        var before = wallet.CreateSnapshot();

        // The wallet holds 6 + 4 = 10, one short. The total has to be checked before the first
        // source is spent, or the paid entry would already be reduced.
        var error = Assert.Throws<NotEnoughFunds>(() => wallet.Withdraw(11, Gems));

        Assert.Equal("Not enough funds: 11 gems require but 10 was found.", error.Message);
        Assert.Equal((11, 10, Gems), (error.RequiredAmount, error.ActualAmount, error.Currency));
        AssertUnchanged(before, wallet);
    }

    /// <summary>
    /// The limit applies to one grant, not to the balance: a wallet holding 5000 coins still
    /// accepts 1000 more, while 1001 at once is refused even on a low balance.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void A_catalog_limit_bounds_each_grant_whatever_the_balance(int balance)
    {
        // A zero balance is restored as a wallet without entries, not as an entry of zero.
        var wallet = balance == 0 ? Restore() : Restore((CurrencySource.Free, Coins, balance));

        wallet.Grant(1000, Coins, CurrencySource.Free);
        var before = wallet.CreateSnapshot();
        var error = Assert.Throws<ArgumentException>(() => wallet.Grant(1001, Coins, CurrencySource.Free));

        Assert.Equal("Can't grant amount of currency coins bigger than limit 1000. (Parameter 'amount')", error.Message);
        Assert.Equal(balance + 1000, wallet[Coins]);
        // Only the accepted grant registered an event; the refused one must add none.
        Assert.Single(_context.RegisteredEvents);
        AssertUnchanged(before, wallet, registered: 1);
    }

    /// <summary>
    /// A grant of zero does nothing and so passes without a valid source. From one upwards the
    /// unknown source is refused.
    /// </summary>
    [Fact]
    public void A_grant_of_nothing_passes_even_from_the_unknown_source_but_a_real_one_does_not()
    {
        var wallet = Restore();

        wallet.Grant(0, Gems, CurrencySource.Unknown);
        var error = Assert.Throws<ArgumentException>(() => wallet.Grant(1, Gems, CurrencySource.Unknown));

        Assert.Equal(("source", "Can't grant currency from Unknown source. (Parameter 'source')"), (error.ParamName, error.Message));
        // The zero grant leaves neither an entry of zero nor an event.
        AssertUnchanged(WalletSnapshot.Empty, wallet);
    }

    /// <summary>
    /// Keyed by name so that the theory passes plain strings and the delegate is looked up in the
    /// test.
    /// </summary>
    private static readonly Dictionary<string, Action<IWallet>> NegativeUses = new()
    {
        ["grant"] = static wallet => wallet.Grant(-5, Gems, CurrencySource.Paid),
        ["withdraw"] = static wallet => wallet.Withdraw(-5, Gems),
        ["withdraw with spent money"] = static wallet => wallet.Withdraw(-5, Gems, out _),
    };

    public static TheoryData<string> NegativeAmounts => new(NegativeUses.Keys);

    [Theory]
    [MemberData(nameof(NegativeAmounts))]
    public void A_negative_amount_is_refused_before_anything_happens(string operation)
    {
        var wallet = Restore((CurrencySource.Paid, Gems, 5));
        var before = wallet.CreateSnapshot();

        var error = Assert.Throws<ArgumentException>(() => NegativeUses[operation](wallet));

        // The wallet holds 5 gems of the same source, so the refusal comes from the sign of the
        // amount and not from a lack of funds.
        Assert.Equal(("amount", "Amount must be positive: -5 (Parameter 'amount')"), (error.ParamName, error.Message));
        AssertUnchanged(before, wallet);
    }

    /// <summary>
    /// Replay trusts the recorded events and does not check the balance: spending 5 from nothing
    /// gives -5, and receiving 5 brings the entry to zero, which removes it.
    /// </summary>
    [Fact]
    public void Replayed_events_may_go_below_zero_and_an_entry_reaching_zero_goes()
    {
        var wallet = WalletEventsPlayer.Restore(EventPath.Root, WalletSnapshot.Empty);

        wallet.Play(new MoneySpent(CurrencySource.Paid, Gems, 5));
        Assert.Equal(-5, wallet.GetAmountOf(CurrencySource.Paid, Gems));
        wallet.Play(new MoneyReceived(CurrencySource.Paid, Gems, 5));

        Assert.Empty(wallet.CreateSnapshot().Money);
    }

    /// <summary>
    /// The largest int is 2147483647. In the first case the paid entry itself would reach
    /// 2147483646 + 2. In the second the entry would be only 2, but together with the free gems the
    /// total would be 2147483648, so both sums need their own check.
    /// </summary>
    public static TheoryData<int, int, string> Overflows => new()
    {
        { int.MaxValue - 1, 0, "Amount of currency gems from source paid(1) is out of range: 2147483646 + 2" },
        { 0, int.MaxValue - 1, "Total of currency gems over all sources is out of range: 2147483648" },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void A_grant_that_would_leave_the_32_bit_range_fails_naming_the_currency_before_anything_changes(int paid, int free, string message)
    {
        var wallet = Restore((CurrencySource.Paid, Gems, paid), (CurrencySource.Free, Gems, free));
        var before = wallet.CreateSnapshot();

        var error = Assert.Throws<VeltrixException>(() => wallet.Grant(2, Gems, CurrencySource.Paid));

        Assert.Equal(message, error.Message);
        // The entries of zero given to Restore must also still be there, as the whole snapshot is
        // compared.
        AssertUnchanged(before, wallet);
    }

    /// <summary>
    /// In the second case an amount of int.MinValue is spent. Negated it is 2147483648, which no
    /// int can hold, so the sum must be made in a wider type or it would wrap around unnoticed.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, "Amount of currency gems from source paid(1) is out of range: 2147483647 + 1")]
    [InlineData(0, -1, "Amount of currency gems from source paid(1) is out of range: 0 + 2147483648")]
    public void A_replayed_event_that_would_leave_the_32_bit_range_fails_and_changes_nothing(int held, int sign, string message)
    {
        var wallet = WalletEventsPlayer.Restore(EventPath.Root, Snapshot((CurrencySource.Paid, Gems, held)));
        // The sign only selects the event: positive receives one gem, negative spends
        // int.MinValue.
        IEvent played = sign > 0 ? new MoneyReceived(CurrencySource.Paid, Gems, 1) : new MoneySpent(CurrencySource.Paid, Gems, int.MinValue);

        var error = Assert.Throws<VeltrixException>(() => wallet.Play(played));

        Assert.Equal(message, error.Message);
        Assert.Equal(held, wallet.GetAmountOf(CurrencySource.Paid, Gems));
    }

    [Fact]
    public void A_total_out_of_range_is_refused_on_reading()
    {
        // The snapshot accepts these entries, each of which fits an int. Their sum is formed only
        // when the currency is read, so the failure appears there.
        var snapshot = Snapshot((CurrencySource.Paid, Gems, int.MaxValue), (CurrencySource.Free, Gems, 1));

        var error = Assert.Throws<VeltrixException>(() => snapshot[Gems]);

        Assert.Equal("Total of currency gems over all sources is out of range: 2147483648", error.Message);
    }

    /// <summary>
    /// A movement passed to several calls collects lines from all of them, in call order, with one
    /// line per source spent.
    /// </summary>
    [Fact]
    public void Grants_and_withdrawals_add_their_lines_to_a_given_movement()
    {
        var wallet = Restore((CurrencySource.Paid, Gems, 5), (CurrencySource.Free, Gems, 3));
        var movement = new ResourceMovement(
            new PlayerId("p-1"),
            "e1",
            new ResourceMovementTransaction("shop"),
            new Dictionary<Currency, ResourceMovement.MoneyAmount>(),
            Gems,
            Coins);

        wallet.Grant(4, Coins, CurrencySource.Farm, movement);
        // Seven gems are split into 5 paid and 2 free, which gives the two outcome lines below.
        wallet.Withdraw(7, Gems, movement);

        Assert.Equal(
            [
                (ResourceMovementDirection.Income, "soft", 4, "farm"),
                (ResourceMovementDirection.Outcome, "hard", 5, "paid"),
                (ResourceMovementDirection.Outcome, "hard", 2, "free"),
            ],
            movement.Movements.Select(static line => (line.Direction, line.Resource.Name, line.Resource.Amount, line.Resource.Source.Value)));
    }

    /// <summary>
    /// A union over a snapshot answers reads directly, acts as its own raw wallet and throws on
    /// each mutating member, including the Mutable property.
    /// </summary>
    [Fact]
    public void A_read_only_union_reads_its_snapshot_hands_it_out_itself_and_refuses_every_change()
    {
        var snapshot = Snapshot((CurrencySource.Paid, Gems, 5));
        var union = new WalletUnion(snapshot);

        Assert.Equal(5, union[Gems]);
        // No copy is made: as no change is possible through the union, it can return the very
        // snapshot it was given.
        Assert.Same(snapshot, union.CreateSnapshot());
        Assert.Same(union, union.GetRawWallet());
        // Reading a property is not a statement in C#, so the last entry assigns it to a discard.
        foreach (var change in new Action[]
                 {
                     () => union.Grant(1, Gems, CurrencySource.Paid),
                     () => union.Withdraw(1, Gems),
                     () => union.Withdraw(1, Gems, out _),
                     () => _ = union.Mutable,
                 })
        {
            Assert.Equal("Can't mutate readonly wallet.", Assert.Throws<VeltrixException>(change).Message);
        }

        Assert.Equal(5, snapshot[Gems]);
    }

    /// <summary>
    /// A union over a live wallet passes changes through to that same wallet, and each snapshot is
    /// a new object, so one taken earlier can be kept for comparison.
    /// </summary>
    [Fact]
    public void A_mutable_union_changes_its_wallet_and_snapshots_it_anew()
    {
        var wallet = Restore();
        var union = new WalletUnion(wallet);

        union.Grant(3, Gems, CurrencySource.Paid);

        Assert.Same(wallet, union.Mutable);
        Assert.Equal(3, union[Gems]);
        Assert.NotSame(union.CreateSnapshot(), union.CreateSnapshot());
        Assert.Equal(3, union.CreateSnapshot()[Gems]);
    }

    /// <summary>
    /// The wallet used for replay takes part in the event tree under the root but contains no
    /// nested objects. It can only play events; calling an operation such as Grant throws.
    /// </summary>
    [Fact]
    public void A_replayed_wallet_lives_at_wallet_prints_its_entries_and_refuses_to_act()
    {
        var wallet = WalletEventsPlayer.Restore(EventPath.Root, Snapshot((CurrencySource.Paid, Gems, 5)));

        Assert.Equal("wallet", wallet.Path.Value);
        Assert.Empty(wallet.Underlying);
        Assert.Equal("Money=Source=paid(1),Currency=gems=5", wallet.CreateSnapshot().ToString());
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => wallet.Grant(1, Gems, CurrencySource.Paid)).Message);
        // The event is refused by its type alone, so it can be built without a real payload.
        Assert.Equal(
            "Unexpected event type Veltrix.Domain.Events.ItemRemoved",
            Assert.Throws<VeltrixException>(() => wallet.Play(new ItemRemoved(null!))).Message);
    }

    /// <summary>
    /// These keys index the wallet's entries, so separately built keys must be equal and hash
    /// alike, or amounts would be split over several entries.
    /// </summary>
    [Fact]
    public void Keys_are_equal_by_source_and_currency()
    {
        var key = new CurrencyWithSource(CurrencySource.Paid, Gems);

        Assert.Equal("Source=paid(1),Currency=gems", key.ToString());
        Assert.Equal(key, new CurrencyWithSource(CurrencySource.Paid, Currency.ValueOf("GEMS")));
        Assert.Equal(key.GetHashCode(), new CurrencyWithSource(CurrencySource.Paid, Gems).GetHashCode());
        Assert.NotEqual(key, new CurrencyWithSource(CurrencySource.Free, Gems));
        Assert.NotEqual(key, new CurrencyWithSource(CurrencySource.Paid, Coins));
    }

    /// <summary>
    /// Binds the wallet to this test's context, which is where its events can be inspected
    /// afterwards.
    /// </summary>
    private Wallet Restore(params (CurrencySource Source, Currency Currency, int Amount)[] entries) =>
        Wallet.Restore(_context, EventPath.Root, Snapshot(entries));

    /// <summary>
    /// Listing the same source and currency twice throws here, before any wallet is made.
    /// </summary>
    private static WalletSnapshot Snapshot(params (CurrencySource Source, Currency Currency, int Amount)[] entries) =>
        new(entries.ToDictionary(static entry => new CurrencyWithSource(entry.Source, entry.Currency), static entry => entry.Amount));

    /// <summary>
    /// Compares the contents and also the number of events, since a refused call could leave the
    /// amounts alone and still register one. Pass registered when earlier calls in the test were
    /// meant to succeed.
    /// </summary>
    private void AssertUnchanged(WalletSnapshot before, Wallet wallet, int registered = 0)
    {
        Assert.Empty(SnapshotComparer.Differences(before, wallet.CreateSnapshot()));
        Assert.Equal(registered, _context.RegisteredEvents.Count);
    }
}
