/*
 * Checks the conversion of a whole player snapshot to wire bytes and back, and of its parts one by
 * one. Valid input must round-trip to equal content and to identical bytes; malformed input must
 * fail with a known exception type. PlayerFixtures supplies the snapshots, while Valid and Broken
 * build messages that a test can damage before writing them. The currency source registry is state
 * shared by the whole process, so tests that add to it pick numbers that others do not use.
 */
using Backend.Tests.Support;
using Google.Protobuf;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Serialization;
using Dto = Veltrix.Serialization.Proto;
using Currency = Veltrix.Domain.Model.Currency;
using Locale = Veltrix.Domain.Model.Locale;
using ScheduledTask = Veltrix.Domain.Model.Schedule.Task;
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class PlayerConversionTests
{
    private static readonly ICatalog Catalog = SampleBackendCatalog.Load();

    private const string Salt = "pepper-7f3a";

    // The registry is process-wide: a number no other test registers.
    private const int UnregisteredSource = 7_777;

    /// <summary>
    /// Three things are compared: the content, the bytes written again after reading from a span,
    /// and the same after reading from an array. The hashes of the protected data are also checked
    /// separately.
    /// </summary>
    [Fact]
    public void The_full_player_round_trips_with_equal_content_in_every_part_and_writes_the_bytes_it_was_read_from()
    {
        var player = PlayerFixtures.Player(Catalog, PlayerShape.Full);

        var bytes = Serializer.PlayerToBytes(player);
        var read = Serializer.PlayerFromBytes(bytes.Span);

        // The expected player is first moved to offset zero because the wire keeps the instant but
        // not the offset; otherwise times with another offset would count as differences.
        Assert.Empty(SnapshotComparer.Differences(AtOffsetZero(player), read));
        Assert.Equal(player.ProtectedPersonalDataInfo.Value.Hashes, read.ProtectedPersonalDataInfo.Value.Hashes);
        Assert.Equal(bytes.ToArray(), Serializer.PlayerToBytes(read).ToArray());
        Assert.Equal(bytes.ToArray(), Serializer.PlayerToBytes(Serializer.PlayerFromBytes(bytes.ToArray())).ToArray());
    }

    [Fact]
    public void Optional_parts_absent_on_the_wire_read_as_the_shared_empty_ones()
    {
        var full = ToDtoConversions.ToDto(PlayerFixtures.Empty);
        // Sets just the four parts taken from the full message, leaving experiments, push tokens,
        // migrations and protected data absent. Reading must fill these in, not fail.
        var bare = new Dto.Player { Profile = full.Profile, Inventory = full.Inventory, Wallet = full.Wallet, Schedule = full.Schedule };

        var read = Serializer.PlayerFromBytes(bare.ToByteArray());

        Assert.Empty(read.Experiments.Experiments);
        Assert.Same(PushTokenStorageSnapshot.Empty, read.PushTokenStorage);
        Assert.Same(ProfileMigrationsSnapshot.Empty, read.Migrations);
        Assert.True(read.ProtectedPersonalDataInfo.IsEmpty);
        Assert.Same(ReadonlyBundle.Empty, read.Profile.Attributes);
        // An empty option is written as no message at all, the same form from which the bare
        // player was read.
        Assert.Null(full.ProtectedPersonalDataInfo);
    }

    [Fact]
    public void Times_are_written_as_utc_instants_and_read_at_offset_zero_dropping_what_is_finer_than_a_tick()
    {
        // Noon at offset +3 is the instant 09:00 UTC, which is what must come back, with offset
        // zero.
        var registered = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.FromHours(3));
        var dto = ToDtoConversions.ToDto(Profile(registered: registered));
        // A tick is 100 nanoseconds, so 150 reads as one tick and the remaining 50 are dropped.
        // Further down, 99 is less than a tick and reads as the whole second.
        dto.LastLogin = new Timestamp { Seconds = 10, Nanos = 150 };

        var read = ToModelConversions.ToModel(dto);

        Assert.Equal(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero), read.RegisteredAt);
        Assert.Equal(TimeSpan.Zero, read.RegisteredAt.Offset);
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(10).AddTicks(1), read.LastLogin.Value);
        Assert.Equal(DateTimeKind.Utc, read.LastLogin.Value.Kind);
        dto.LastLogin.Nanos = 99;
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(10), ToModelConversions.ToModel(dto).LastLogin.Value);
        // Local and unspecified times are refused on writing and not converted, so a caller has to
        // supply a last login of kind Utc.
        Assert.Throws<ArgumentException>(() => ToDtoConversions.ToDto(Profile(lastLogin: DateTime.SpecifyKind(DateTime.UnixEpoch, DateTimeKind.Local))));
        Assert.Throws<ArgumentException>(() => ToDtoConversions.ToDto(Profile(lastLogin: DateTime.SpecifyKind(DateTime.UnixEpoch, DateTimeKind.Unspecified))));
    }

    /// <summary>
    /// Empty text means that no locale is set, shown here as null. Blank but non-empty text is an
    /// error instead, as the "blank locale" row of Malformed shows.
    /// </summary>
    [Theory]
    [InlineData("EN", "en")]
    [InlineData("", null)]
    public void A_profile_locale_is_lower_cased_and_the_empty_text_is_none(string wire, string? locale)
    {
        var dto = ToDtoConversions.ToDto(Profile());
        dto.Locale = wire;

        Assert.Equal(locale, ToModelConversions.ToModel(dto).Locale.TryGetValue(out var read) ? read.Value : null);
    }

    [Fact]
    public void Wallet_sources_pass_as_numbers_and_keys_are_pairs_of_source_and_currency()
    {
        // The entries cover the special cases: one currency under two sources, a negative amount,
        // a source number unknown to the registry, and a zero amount. All five must stay separate
        // keys.
        var dto = new Dto.Wallet
        {
            Entries =
            {
                Entry("soft", 1, 10), Entry("soft", 2, 5), Entry("hard", 4, -5), Entry("hard", UnregisteredSource, 3), Entry("tokens", 0, 0),
            },
        };

        var wallet = ToModelConversions.ToModel(dto);

        Assert.Equal(5, wallet.Money.Count);
        // An unknown number does not fail the read; it gets a source named "unknown" that keeps
        // its number, so it can be written back unchanged.
        Assert.Equal("unknown", wallet.Money.Keys.Single(static key => key.Source.Value == UnregisteredSource).Source.Name);
        Assert.Same(CurrencySource.LootBox, wallet.Money.Keys.Single(static key => key.Source.Value == 4).Source);
        Assert.Equal(-5, wallet.Money[new CurrencyWithSource(CurrencySource.LootBox, Currency.ValueOf("hard"))]);
        // Message equality compares repeated entries in order, so writing must keep the order in
        // which they were read as well as the zero entry.
        Assert.Equal(dto, ToDtoConversions.ToDto(wallet));
    }

    [Fact]
    public void Experiment_ids_keep_their_case_and_migrations_tell_none_from_zero()
    {
        // The two ids differ only in case. If they were lowered like currency names, they would
        // collide as one key.
        var experiments = new Dto.Experiments
        {
            Entries = { new Dto.ExperimentEntry { Id = new Dto.ExperimentId { Value = "exp_a" } }, new Dto.ExperimentEntry { Id = new Dto.ExperimentId { Value = "Exp_A" }, Group = (Dto.ExperimentGroup)9 } },
        };

        Assert.Equal(2, ToModelConversions.ToModel(experiments).Experiments.Count);
        // On the wire, -1 stands for no known migration. An unset field reads as 0, which is a
        // real migration number and not an absence.
        Assert.True(ToModelConversions.ToModel(new Dto.Migrations { LastKnownMigrationOnProfileCreate = -1 }).LastKnownMigrationOnProfileCreate.IsEmpty);
        Assert.Equal(0, ToModelConversions.ToModel(new Dto.Migrations()).LastKnownMigrationOnProfileCreate.Value.Value);
    }

    /// <summary>
    /// Each row gives a label, a function that builds the input, the exact exception type, and a
    /// text to look for in the message or as the parameter name. An empty text accepts any message.
    /// Zero bytes are a valid, empty protobuf message, so that row fails on the missing profile and
    /// not in the parser. "Soft" and "soft" become the same key once lowered, which is why the pair
    /// is refused.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, System.Type, string> Malformed => new()
    {
        { "truncated bytes", static () => Valid().ToByteArray()[..^3], typeof(InvalidProtocolBufferException), "" },
        { "zero bytes", static () => [], typeof(VeltrixException), "Player.profile is required" },
        { "no profile", static () => Broken(static player => player.Profile = null), typeof(VeltrixException), "Player.profile is required" },
        { "no schedule", static () => Broken(static player => player.Schedule = null), typeof(VeltrixException), "Player.schedule is required" },
        { "item without creation time", static () => Broken(static player => player.Inventory.Items[0].CreatedAt = null), typeof(VeltrixException), "Item.created_at is required" },
        { "timestamp nanos of a whole second", static () => Broken(static player => player.Profile.RegisteredAt.Nanos = 1_000_000_000), typeof(InvalidOperationException), "" },
        { "timestamp after year 9999", static () => Broken(static player => player.Profile.RegisteredAt.Seconds = 253_402_300_800), typeof(InvalidOperationException), "" },
        { "negative item id", static () => Broken(static player => player.Inventory.Items[1].Id.Value = -4), typeof(InvalidOperationException), "Item ID can't be less then zero." },
        { "wallet pairs 'Soft' and 'soft' of one source", static () => Broken(static player => player.Wallet.Entries.Add([Entry("Soft", 1, 1), Entry("soft", 1, 2)])), typeof(ArgumentException), "same key" },
        { "experiment twice", static () => Broken(static player => player.Experiments.Entries.Add(player.Experiments.Entries[0].Clone())), typeof(ArgumentException), "same key" },
        { "bundle using the pool", static () => Broken(static player => player.Inventory.Items[0].Attributes.Entries[0].PathStringIdx = 0), typeof(ArgumentNullException), "Bundle path type is StringIdx but strings pool is null" },
        { "negative stackable amount", static () => Broken(static player => player.Inventory.StackableItems[0].Amount = -5), typeof(InvalidOperationException), "amount" },
        { "blank locale", static () => Broken(static player => player.Profile.Locale = " "), typeof(ArgumentException), "id" },
    };

    /// <summary>
    /// The input is built outside the assertion, so a failure while preparing it is not mistaken
    /// for the expected one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_snapshot_is_refused_with_a_clear_error_that_shows_no_protected_data(string name, Func<byte[]> bytes, System.Type failure, string text)
    {
        var input = bytes();

        // Matches the exact type: a row that lists ArgumentException would fail on the derived
        // ArgumentNullException.
        var error = Assert.Throws(failure, () => Serializer.PlayerFromBytes(input));

        Assert.True(error.Message.Contains(text, StringComparison.Ordinal) || (error as ArgumentException)?.ParamName == text, name + ": " + error.Message);
        // ToString also includes inner exceptions, so the check reaches further than the top
        // message.
        Assert.DoesNotContain(Salt, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_snapshot_missing_a_part_or_holding_a_broken_record_cannot_be_written()
    {
        var valid = PlayerFixtures.Player(Catalog, PlayerShape.Small);
        // Only the wallet is null, so the error can be tied to that part by its parameter name.
        var noWallet = new PlayerSnapshot(valid.Experiments, valid.Profile, valid.Inventory, null!, valid.Schedule, valid.PushTokenStorage, valid.Migrations, default);
        // One null among the hashes is enough to make the record impossible to write.
        var holedRecord = new PlayerSnapshot(
            valid.Experiments, valid.Profile, valid.Inventory, valid.Wallet, valid.Schedule, valid.PushTokenStorage, valid.Migrations,
            Option.Some(new PlayerProtectedPersonalDataInfo(DateTimeOffset.UnixEpoch, Salt, ["a", null!])));

        Assert.Equal("Wallet", Assert.Throws<ArgumentNullException>(() => Serializer.PlayerToBytes(noWallet)).ParamName);
        // Accepts types derived from ArgumentException, unlike Assert.Throws, because the exact
        // type is not part of what is checked.
        Assert.IsAssignableFrom<ArgumentException>(Record.Exception(() => Serializer.PlayerToBytes(holedRecord)));
    }

    [Fact]
    public void Conversions_on_several_threads_give_equal_results()
    {
        var bytes = Serializer.PlayerToBytes(PlayerFixtures.Player(Catalog, PlayerShape.Small)).ToArray();

        var results = new byte[8][];
        // Each iteration writes to its own slot, so the array needs no lock. The 20 rounds make
        // the threads overlap for longer; the last result of each is kept, and an exception in any
        // round fails the test.
        Parallel.For(0, results.Length, i =>
        {
            for (var round = 0; round < 20; round++)
                results[i] = Serializer.PlayerToBytes(Serializer.PlayerFromBytes(bytes)).ToArray();
        });

        Assert.All(results, result => Assert.Equal(bytes, result));
    }

    [Fact]
    public void An_unknown_source_met_by_several_threads_together_gives_one_registered_source()
    {
        // Gives a number from 700,000 to 700,999. The next test starts at 800,000, so the two
        // cannot meet in the shared registry.
        var number = 700_000 + Environment.ProcessId % 1000;
        // Holds the callers until all eight have arrived, so that they ask for the unknown source
        // at nearly the same moment. The count has to agree with the array length and the degree
        // of parallelism, or the wait would never end.
        using var start = new Barrier(8);

        var sources = new CurrencySource[8];
        Parallel.For(0, sources.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            start.SignalAndWait();
            sources[i] = ToModelConversions.GetCurrencySource(number);
        });

        Assert.All(sources, source => Assert.Same(sources[0], source));
        // Looks the number up afterwards to show that the object handed to all threads is the
        // registered one, not merely one they share.
        Assert.True(CurrencySource.TryGetValueOf(number, out var registered));
        Assert.Same(sources[0], registered);
    }

    [Fact]
    public void Past_the_registry_s_bound_an_unknown_source_is_equal_by_number_but_not_registered()
    {
        var number = 800_000 + Environment.ProcessId % 1000;

        // Passing the current count as the bound makes the registry look full without filling it,
        // so the other tests keep their room.
        var source = CurrencySource.GetOrRegister(number, "unknown", bound: CurrencySource.RegisteredCount);

        Assert.False(CurrencySource.TryGetValueOf(number, out _));
        Assert.Equal(("unknown", number), (source.Name, source.Value));
        // Without registration there is no shared object to expect, so the second call is compared
        // by equality and not by reference.
        Assert.Equal(source, CurrencySource.GetOrRegister(number, "unknown", bound: CurrencySource.RegisteredCount));
        // An unregistered source can still be written, because the wire carries its number alone.
        Assert.Equal(number, ToDtoConversions.ToDto(new KeyValuePair<CurrencyWithSource, int>(new(source, Currency.ValueOf("soft")), 1)).Source);
        Assert.Equal(10_000, ToModelConversions.CurrencySourceRegistryBound);
    }

    /// <summary>The player as the wire keeps it: every date-time with offset moved to offset zero, the same instant.</summary>
    private static PlayerSnapshot AtOffsetZero(PlayerSnapshot player)
    {
        var profile = player.Profile;
        // ToUniversalTime keeps the instant and sets the offset to zero. Both task times and the
        // profile's registration need it; the last login is a DateTime without an offset and is
        // passed on as it is.
        var tasks = player.Schedule.Tasks.Select(static task =>
            new ScheduledTask(task.Id, task.Parameters, task.CreatedAt.ToUniversalTime(), task.ExecuteAt.ToUniversalTime(), task.ExecuteInBackground));
        return new PlayerSnapshot(
            player.Experiments,
            new ProfileSnapshot(profile.Name, profile.Locale, profile.LastLogin, profile.RegisteredAt.ToUniversalTime(), profile.LastUsedCatalog, profile.Attributes),
            player.Inventory,
            player.Wallet,
            new ScheduleSnapshot(tasks),
            player.PushTokenStorage,
            player.Migrations,
            player.ProtectedPersonalDataInfo);
    }

    /// <summary>
    /// Converts the fixture again on every call, so one case's damage does not reach the next. The
    /// rows of Malformed rely on it having at least two items, an attribute on the first, a
    /// stackable item and an experiment.
    /// </summary>
    private static Dto.Player Valid() => ToDtoConversions.ToDto(PlayerFixtures.Player(Catalog, PlayerShape.Small));

    /// <summary>
    /// Damages the message and not the domain snapshot, since protobuf writes values that the
    /// domain types would refuse to hold. A part set to null is left out of the bytes.
    /// </summary>
    private static byte[] Broken(Action<Dto.Player> breaking)
    {
        var player = Valid();
        breaking(player);
        return player.ToByteArray();
    }

    /// <summary>
    /// Puts the currency text into the message unchanged, so entries that differ only in case can
    /// stand side by side until they are read.
    /// </summary>
    private static Dto.Wallet.Types.Entry Entry(string currency, int source, int amount) =>
        new() { Currency = new Dto.Currency { Value = currency }, Source = source, Amount = amount };

    /// <summary>
    /// Fills in valid values for whatever the caller leaves out: the Unix epoch for registration
    /// and no last login. A test can then vary one time alone.
    /// </summary>
    private static ProfileSnapshot Profile(DateTimeOffset? registered = null, DateTime? lastLogin = null) =>
        new(
            "Ada",
            Option.Some(new Locale("de")),
            lastLogin is { } login ? Option.Some(login) : Option<DateTime>.None,
            registered ?? DateTimeOffset.UnixEpoch,
            CatalogVersion.ValueOf(3),
            ReadonlyBundle.Empty);
}
