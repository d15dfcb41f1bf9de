/*
 * Pins the text, equality, hash codes and visitor dispatch of the domain event records. One table
 * of factories and expected texts feeds three theories, so a row added there is checked for
 * printing, for equality between two separately made instances, and for reaching its own visitor
 * overload. The facts after them cover what the table cannot show: unequal records, how times
 * compare, and the exact hash formulas. The helper that builds bundles and the visitor that
 * answers with type names close the class.
 */
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;

namespace Backend.Tests.Veltrix.Domain.Events;

public sealed class DomainEventTests
{
    /// <summary>
    /// The 678 milliseconds are deliberate detail for the text checks: most records print whole
    /// seconds and drop them, while NewLogin prints seven decimals. Adding 9012 ticks of 100
    /// nanoseconds therefore gives .6789012.
    /// </summary>
    private static readonly DateTime Utc = new(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
    /// <summary>
    /// Events with offset times print this clock reading without its offset, as in
    /// CreatedAt=2026-01-02T03:04:05. Inside an option the offset does appear, as in
    /// Some(01/03/2026 00:00:00 +02:00).
    /// </summary>
    private static readonly DateTimeOffset InBerlin = new(2026, 1, 2, 3, 4, 5, TimeSpan.FromHours(2));
    /// <summary>
    /// Serves as the execution time of the task events, kept apart from the creation time so that
    /// swapped fields would show in the text.
    /// </summary>
    private static readonly DateTimeOffset Tomorrow = new(2026, 1, 3, 0, 0, 0, TimeSpan.FromHours(2));

    /// <summary>One record of each kind (two of some), made by a function so that each test can make it twice, and its text.</summary>
    public static TheoryData<Func<IEvent>, string> Records => new()
    {
        { () => new BundleValueChanged("Level", Option<BundleValue>.None, 5), "BundleValueChanged:Path=level,OldValue=None(),NewValue=5" },
        { () => new BundleValueChanged("level", Option.Some<BundleValue>(4), "four"), "BundleValueChanged:Path=level,OldValue=Some(4),NewValue=four" },
        { () => new BundleValueRemoved("level", 4), "BundleValueRemoved:Path=level,OldValue=4" },
        {
            () => new ItemGranted(ItemId.ValueOf(5), new ItemBlueprintId("knight"), Utc, Bundle(("level", 3))),
            "ItemGranted:ItemId=ItemId(5),ItemBlueprintId=knight,ItemGrantedAt=2026-01-02T03:04:05,Attributes=level=3"
        },
        { () => new ItemRemoved(ItemId.ValueOf(5)), "ItemRemoved:Id=ItemId(5)" },
        { () => new MoneySpent(CurrencySource.Paid, Currency.ValueOf("gems"), 7), "MoneySpent:Source=paid(1),Currency=gems,Amount=7" },
        { () => new MoneyReceived(CurrencySource.Free, Currency.ValueOf("gold"), -3), "MoneyReceived:Source=free(2),Currency=gold,Amount=-3" },
        {
            () => new ExperimentGroupResolved(new ExperimentId("shop-layout"), ExperimentGroup.B),
            "ExperimentGroupResolved:ExperimentId=shop-layout,Group=B"
        },
        { () => new ExperimentEnded(new ExperimentId("shop-layout")), "ExperimentEnded:ExperimentId=shop-layout" },
        {
            () => new TaskAdded(TaskId.ValueOf("daily-reward"), Bundle(("chest", "wooden-chest")), InBerlin, Tomorrow, false),
            "TaskAdded:Id=daily-reward,Parameters=[chest=wooden-chest],CreatedAt=2026-01-02T03:04:05,ExecuteAt=2026-01-03T00:00:00,ExecuteInBackground=False"
        },
        { () => new TaskRemoved(TaskId.ValueOf("daily-reward"), true), "TaskRemoved:Id=daily-reward,IsBackgroundTask=True" },
        {
            () => new TaskUpdated(TaskId.ValueOf("daily-reward"), false, Option.Some(Tomorrow), Option<IReadonlyBundle>.None),
            "TaskUpdated:Id=daily-reward,IsBackgroundTask=False,NewExecuteAt=Some(01/03/2026 00:00:00 +02:00),NewParameters=None()"
        },
        {
            () => new TaskUpdated(TaskId.ValueOf("daily-reward"), true, Option<DateTimeOffset>.None, Option.Some<IReadonlyBundle>(Bundle(("chest", "gold-chest")))),
            "TaskUpdated:Id=daily-reward,IsBackgroundTask=True,NewExecuteAt=None(),NewParameters=Some(chest=gold-chest)"
        },
        {
            () => new LootBoxGranted(LootBoxInstanceId.ValueOf(3), LootBoxId.ValueOf("wooden-chest"), Utc),
            "LootBoxGranted:InstanceId=LootBoxInstanceId(3),LootBoxId=wooden-chest,LootBoxGrantedAt=2026-01-02T03:04:05"
        },
        {
            () => new LootBoxOpened(LootBoxInstanceId.ValueOf(3), LootBoxId.ValueOf("wooden-chest")),
            "LootBoxOpened:InstanceId=LootBoxInstanceId(3),LootBoxId=wooden-chest"
        },
        { () => new NameChanged(null, "Ada"), "NameChanged:OldValue=,NewValue=Ada" },
        { () => new NameChanged("Ada", "Bea"), "NameChanged:OldValue=Ada,NewValue=Bea" },
        { () => new StackableItemsReceived(StackableItemId.ValueOf("shard"), 5), "StackableItemsReceived:Id=shard,Amount=5" },
        { () => new StackableItemsSpent(StackableItemId.ValueOf("shard"), 2), "StackableItemsSpent:Id=shard,Amount=2" },
        {
            () => new LastUsedCatalogUpdated(CatalogVersion.ValueOf(10), CatalogVersion.ValueOf(12)),
            "LastUsedCatalogUpdated:OldValue=10,NewValue=12"
        },
        { () => new PushTokenAdded(new PushTokenId(PushTokenType.Firebase, "device-1")), "PushTokenAdded:TokenId=Firebase:device-1" },
        { () => new PushTokenRemoved(new PushTokenId(PushTokenType.Firebase, "device-1")), "PushTokenRemoved:TokenId=Firebase:device-1" },
        { () => new LocaleChanged(new Locale("de-DE")), "LocaleChanged:NewValue=de-de" },
        { () => new NewLogin(Utc.AddTicks(9012)), "NewLogin:Timestamp=2026-01-02T03:04:05.6789012Z" },
        { () => new NewLogin(DateTime.SpecifyKind(Utc, DateTimeKind.Unspecified)), "NewLogin:Timestamp=2026-01-02T03:04:05.6780000" },
        { () => new MigrationProcessed(MigrationId.ValueOf(4), Utc), "MigrationProcessed:Id=MigrationId(4),ProcessedAt=2026-01-02T03:04:05" },
    };

    /// <summary>
    /// The expected texts also fix how field values are normalised: the path Level prints as level,
    /// the locale de-DE as de-de, and a null old name as nothing at all. Bundles stand in square
    /// brackets in TaskAdded but bare in ItemGranted. The Z at the end of a NewLogin time appears
    /// for a UTC value and is absent for an unspecified kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_prints_its_name_and_fields(Func<IEvent> make, string text)
    {
        Assert.Equal(text, make().ToString());
    }

    /// <summary>
    /// Calling the factory twice also builds fresh bundles and ids where the lambda creates them,
    /// so equality has to come from the contents of the fields and not from shared references.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_made_apart_with_equal_fields_are_equal_and_hash_alike(Func<IEvent> make, string text)
    {
        var first = make();
        var second = make();

        // Guards the test itself: if a factory returned one cached object, the checks below would
        // pass by identity alone.
        Assert.NotSame(first, second);
        Assert.True(first.Equals(second), text);
        // The cast selects Equals(object) explicitly. The row's text is passed as the failure
        // message to show which record broke.
        Assert.True(first.Equals((object)second), text);
        // Equal records must hash alike, or hashed collections would treat them as different
        // entries.
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        Assert.False(first.Equals(null));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_visitor_reaches_each_records_own_slot(Func<IEvent> make, string text)
    {
        var record = make();

        // SlotNames answers with the name of the overload that was called, so an Accept that
        // passes the record on as another kind gives a name that differs from the runtime type.
        Assert.Equal(record.GetType().Name, record.Accept(new SlotNames()));
        // Ties the row's expected text to the same type, so a row whose text belongs to another
        // record is caught here too.
        Assert.StartsWith(record.GetType().Name + ":", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_of_two_kinds_with_equal_fields_differ_and_one_changed_field_makes_them_unequal()
    {
        var gems = Currency.ValueOf("gems");
        var spent = new MoneySpent(CurrencySource.Paid, gems, 5);

        // Both kinds carry the same source, currency and amount, so only the type can tell them
        // apart. The next line repeats the check from the other side, because equality must be
        // symmetric.
        Assert.False(spent.Equals((object)new MoneyReceived(CurrencySource.Paid, gems, 5)));
        Assert.False(new MoneyReceived(CurrencySource.Paid, gems, 5).Equals((object)spent));
        // From here each comparison changes exactly one field, so leaving any of the three out of
        // Equals makes one of these lines fail.
        Assert.NotEqual(spent, new MoneySpent(CurrencySource.Free, gems, 5));
        Assert.NotEqual(spent, new MoneySpent(CurrencySource.Paid, Currency.ValueOf("gold"), 5));
        Assert.NotEqual(spent, new MoneySpent(CurrencySource.Paid, gems, 6));
        // A null old name and an empty one are different values, even though null prints as an
        // empty text.
        Assert.NotEqual(new NameChanged(null, "Ada"), new NameChanged("", "Ada"));
    }

    [Fact]
    public void Times_compare_by_their_clock_value_and_offset_times_by_their_instant()
    {
        // SpecifyKind changes only the kind and converts nothing, so the ticks stay the same.
        // DateTime equality and hashing ignore the kind, which is why the two logins below are
        // equal although they denote different instants wherever local time is not UTC.
        var local = DateTime.SpecifyKind(Utc, DateTimeKind.Local);
        // The same moment on another clock: 03:04:05 at +02:00 is 01:04:05 UTC, which is 20:04:05
        // on the previous day at -05:00.
        var sameInstant = InBerlin.ToOffset(TimeSpan.FromHours(-5));
        // One bundle is shared by all four tasks, so the creation time is the only thing that can
        // make them differ.
        var parameters = Bundle(("chest", "wooden-chest"));

        Assert.Equal(new NewLogin(Utc), new NewLogin(local));
        Assert.Equal(new NewLogin(Utc).GetHashCode(), new NewLogin(local).GetHashCode());
        Assert.Equal(
            new TaskAdded(TaskId.ValueOf("t"), parameters, InBerlin, Tomorrow, false),
            new TaskAdded(TaskId.ValueOf("t"), parameters, sameInstant, Tomorrow, false));
        // One second apart is enough to make the tasks unequal, which shows that the creation time
        // takes part in equality at all.
        Assert.NotEqual(
            new TaskAdded(TaskId.ValueOf("t"), parameters, InBerlin, Tomorrow, false),
            new TaskAdded(TaskId.ValueOf("t"), parameters, InBerlin.AddSeconds(1), Tomorrow, false));
    }

    [Fact]
    public void Single_field_records_hash_their_field_with_a_fixed_mask()
    {
        var token = new PushTokenId(PushTokenType.Firebase, "device-1");
        var locale = new Locale("de");
        var id = ItemId.ValueOf(5);
        var experiment = new ExperimentId("shop-layout");

        // The expected side is computed from the field's live hash and not written as a literal,
        // because .NET seeds string hashes anew in each process.
        Assert.Equal(locale.GetHashCode() ^ 0x56FF, new LocaleChanged(locale).GetHashCode());
        Assert.Equal(Utc.GetHashCode() ^ 0x4C2D, new NewLogin(Utc).GetHashCode());
        // Added and removed events for one token use different masks, so the two kinds do not
        // share a hash for the same token.
        Assert.Equal(token.GetHashCode() ^ 0x413B, new PushTokenAdded(token).GetHashCode());
        Assert.Equal(token.GetHashCode() ^ 0x31C7, new PushTokenRemoved(token).GetHashCode());
        // These last two records return the hash of their field unchanged, with no mask.
        Assert.Equal(id.GetHashCode(), new ItemRemoved(id).GetHashCode());
        Assert.Equal(experiment.GetHashCode(), new ExperimentEnded(experiment).GetHashCode());
    }

    [Fact]
    public void Several_fields_hash_in_field_order()
    {
        var gems = Currency.ValueOf("gems");

        // The formula folds source, currency and amount from left to right, multiplying by 397
        // before each XOR, so swapping two fields would normally change the result. The amount
        // enters as plain 5 because an int is its own hash code. The multiplication may exceed 32
        // bits and has to wrap, hence unchecked.
        Assert.Equal(
            unchecked((((CurrencySource.Paid.GetHashCode() * 397) ^ gems.GetHashCode()) * 397) ^ 5),
            new MoneySpent(CurrencySource.Paid, gems, 5).GetHashCode());
    }

    /// <summary>
    /// Builds a bundle from path and value pairs. Two paths that normalise alike make ToDictionary
    /// throw. The dictionary is new and nobody else holds it, so the bundle may take it without a
    /// copy.
    /// </summary>
    private static ReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs) =>
        new(pairs.ToDictionary(static pair => (BundlePath)pair.Path, static pair => pair.Value), copyOnWrite: false);

    /// <summary>
    /// Each overload returns the name of its own parameter type, so the result reveals which
    /// overload Accept chose. The names are written by hand and must match their parameter. A new
    /// abstract Visit in the interface stops this class from compiling until it is added here, and
    /// the new event then needs a row in Records as well.
    /// </summary>
    private sealed class SlotNames : IEventVisitor<string>
    {
        public string Visit(BundleValueChanged @event) => nameof(BundleValueChanged);

        public string Visit(BundleValueRemoved @event) => nameof(BundleValueRemoved);

        public string Visit(ItemGranted @event) => nameof(ItemGranted);

        public string Visit(ItemRemoved @event) => nameof(ItemRemoved);

        public string Visit(MoneySpent @event) => nameof(MoneySpent);

        public string Visit(MoneyReceived @event) => nameof(MoneyReceived);

        public string Visit(ExperimentGroupResolved @event) => nameof(ExperimentGroupResolved);

        public string Visit(ExperimentEnded @event) => nameof(ExperimentEnded);

        public string Visit(TaskAdded @event) => nameof(TaskAdded);

        public string Visit(TaskRemoved @event) => nameof(TaskRemoved);

        public string Visit(TaskUpdated @event) => nameof(TaskUpdated);

        public string Visit(LootBoxGranted @event) => nameof(LootBoxGranted);

        public string Visit(LootBoxOpened @event) => nameof(LootBoxOpened);

        public string Visit(NameChanged @event) => nameof(NameChanged);

        public string Visit(StackableItemsReceived @event) => nameof(StackableItemsReceived);

        public string Visit(StackableItemsSpent @event) => nameof(StackableItemsSpent);

        public string Visit(LastUsedCatalogUpdated @event) => nameof(LastUsedCatalogUpdated);

        public string Visit(PushTokenAdded @event) => nameof(PushTokenAdded);

        public string Visit(PushTokenRemoved @event) => nameof(PushTokenRemoved);

        public string Visit(LocaleChanged @event) => nameof(LocaleChanged);

        public string Visit(NewLogin @event) => nameof(NewLogin);

        public string Visit(MigrationProcessed @event) => nameof(MigrationProcessed);
    }
}
