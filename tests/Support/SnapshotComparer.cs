/*
 * Reduces each kind of snapshot to keyed tables, ordered lists and single texts, and collects the
 * mismatches as sentences. The Differences overloads call one another for nested snapshots, from
 * the player down to an item's attributes, and end in three helpers: CompareTables matches by key,
 * CompareLists by position, and Compare takes one pair of texts. The helpers append to the list
 * they are handed, while each overload returns a list of its own that its caller merges. Nothing
 * stops at the first mismatch, and no state is kept between calls. Values turned into text use the
 * invariant culture where they are formatted explicitly, so a machine's regional settings do not
 * alter those texts.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Wallets;
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;

namespace Backend.Tests.Support;

/// <summary>
/// Compares snapshots of the player's entities, whole player snapshots and squad snapshots field by field and lists
/// every difference in words, so a failed comparison says what differs. Tables compare by key, whatever their order;
/// lists whose order the model keeps compare by position; an empty list means equal.
/// Shared by the backend tests and the backend benchmarks.
/// </summary>
internal static partial class SnapshotComparer
{
    public static IReadOnlyList<string> Differences(WalletSnapshot expected, WalletSnapshot actual)
    {
        var differences = new List<string>();
        // Amounts are boxed and compared with their own Equals, so currencies match by name text
        // and amounts by value.
        CompareTables(
            "wallet",
            expected.Money.Select(static pair => (pair.Key.ToString(), (object)pair.Value)),
            actual.Money.Select(static pair => (pair.Key.ToString(), (object)pair.Value)),
            differences);
        return differences;
    }

    /// <summary>
    /// Items are paired by id, so their order in the two snapshots does not matter. An id on both
    /// sides is compared field by field; an id on one side only gives a single line, "missing" or
    /// "not expected", without its fields.
    /// </summary>
    public static IReadOnlyList<string> Differences(InventorySnapshot expected, InventorySnapshot actual)
    {
        var differences = new List<string>();
        if (!expected.LastRegisteredItemId.Equals(actual.LastRegisteredItemId))
            differences.Add("last registered id: " + expected.LastRegisteredItemId + " expected, " + actual.LastRegisteredItemId + " found");

        // Duplicates are reported while the lookups are built, so a repeated id shows up even when
        // the first items under it are equal.
        var expectedItems = ById(expected.Items, "expected", differences);
        var actualItems = ById(actual.Items, "found", differences);
        foreach (var (id, item) in expectedItems)
        {
            if (actualItems.TryGetValue(id, out var other))
                differences.AddRange(Differences(item, other));
            else
                differences.Add("item " + id + " missing");
        }

        foreach (var id in actualItems.Keys.Where(id => !expectedItems.ContainsKey(id)))
            differences.Add("item " + id + " not expected");

        CompareTables(
            "stackables",
            expected.StackableItems.Select(static amount => (amount.Id.Value, (object)amount.Amount)),
            actual.StackableItems.Select(static amount => (amount.Id.Value, (object)amount.Amount)),
            differences);
        return differences;
    }

    public static IReadOnlyList<string> Differences(ItemSnapshot expected, ItemSnapshot actual)
    {
        var differences = new List<string>();
        // The label carries the expected id, also when the actual item has another.
        var name = "item " + expected.Id.Value.ToString(CultureInfo.InvariantCulture);
        // Can only differ when two items are compared directly: the inventory comparison pairs
        // items by this very id.
        if (!expected.Id.Equals(actual.Id))
            differences.Add(name + ": id " + actual.Id + " found");
        if (expected.BlueprintId != actual.BlueprintId)
            differences.Add(name + ": blueprint " + expected.BlueprintId + " expected, " + actual.BlueprintId + " found");
        // DateTime equality looks at ticks alone and ignores the kind, so the kind is checked
        // separately; otherwise a UTC time and an unspecified one with equal ticks would pass as
        // the same.
        if (expected.CreatedAt.Ticks != actual.CreatedAt.Ticks || expected.CreatedAt.Kind != actual.CreatedAt.Kind)
            differences.Add(name + ": created " + Time(expected.CreatedAt) + " expected, " + Time(actual.CreatedAt) + " found");
        differences.AddRange(Differences(name + " attributes", expected.Attributes, actual.Attributes));
        return differences;
    }

    /// <summary>
    /// Pairs match by path, and the bundle value's own Equals decides. WireDifferences is the
    /// looser comparison, for bundles whose ints and date-times may change form on the way.
    /// </summary>
    public static IReadOnlyList<string> Differences(string name, IReadonlyBundle expected, IReadonlyBundle actual)
    {
        var differences = new List<string>();
        CompareTables(
            name,
            expected.Select(static pair => (pair.Key.Value, (object)pair.Value)),
            actual.Select(static pair => (pair.Key.Value, (object)pair.Value)),
            differences);
        return differences;
    }

    /// <summary>Every part of the two players, each difference prefixed with the part it is in.</summary>
    public static IReadOnlyList<string> Differences(PlayerSnapshot expected, PlayerSnapshot actual)
    {
        var differences = new List<string>();
        differences.AddRange(Differences(expected.Experiments, actual.Experiments));
        differences.AddRange(Differences(expected.Profile, actual.Profile));
        differences.AddRange(Differences(expected.Inventory, actual.Inventory));
        differences.AddRange(Differences(expected.Wallet, actual.Wallet));
        differences.AddRange(Differences(expected.Schedule, actual.Schedule));
        differences.AddRange(Differences(expected.PushTokenStorage, actual.PushTokenStorage));
        differences.AddRange(Differences(expected.Migrations, actual.Migrations));
        // Three cases: present on one side only gives one line about presence, present on both
        // compares the contents, and absent on both adds nothing.
        var hasExpected = expected.ProtectedPersonalDataInfo.TryGetValue(out var expectedInfo);
        var hasActual = actual.ProtectedPersonalDataInfo.TryGetValue(out var actualInfo);
        if (hasExpected != hasActual)
        {
            differences.Add("protected personal data: " + Presence(hasExpected) + " expected, " + Presence(hasActual) + " found");
        }
        else if (hasExpected)
        {
            // Both values exist here, since the two flags are equal and the expected one is true;
            // that is what the null-forgiving marks rely on.
            Compare("protected personal data: time", Time(expectedInfo!.ProtectedAt), Time(actualInfo!.ProtectedAt), differences);
            Compare("protected personal data: salt", expectedInfo.Salt, actualInfo.Salt, differences);
            // Hashes compare by position, so the same hashes in another order are reported.
            CompareLists("protected personal data: hashes", expectedInfo.Hashes, actualInfo.Hashes, static hash => hash, differences);
        }

        return differences;
    }

    public static IReadOnlyList<string> Differences(ProfileSnapshot expected, ProfileSnapshot actual)
    {
        var differences = new List<string>();
        Compare("profile: name", expected.Name, actual.Name, differences);
        // The optional locale is reduced to its text while still optional, so an absent locale is
        // compared as well, through the option's own text.
        Compare("profile: locale", expected.Locale.Map(static locale => locale.Value).ToString(), actual.Locale.Map(static locale => locale.Value).ToString(), differences);
        Compare("profile: last login", Optional(expected.LastLogin), Optional(actual.LastLogin), differences);
        Compare("profile: registered", Time(expected.RegisteredAt), Time(actual.RegisteredAt), differences);
        Compare("profile: catalog", expected.LastUsedCatalog.ToString(), actual.LastUsedCatalog.ToString(), differences);
        differences.AddRange(Differences("profile attributes", expected.Attributes, actual.Attributes));
        return differences;
    }

    /// <summary>Tasks compare by position: the schedule keeps its list order.</summary>
    public static IReadOnlyList<string> Differences(ScheduleSnapshot expected, ScheduleSnapshot actual)
    {
        var differences = new List<string>();
        // One text holds all the compared fields of a task, so a mismatch prints both tasks whole.
        // Parameters are sorted within it: their order does not matter, although the order of the
        // tasks does.
        CompareLists(
            "schedule",
            expected.Tasks,
            actual.Tasks,
            static task => task.Id.Value + " created " + Time(task.CreatedAt) + " due " + Time(task.ExecuteAt)
                + (task.ExecuteInBackground ? " in background" : string.Empty) + " [" + Sorted(task.Parameters) + "]",
            differences);
        return differences;
    }

    public static IReadOnlyList<string> Differences(ExperimentsSnapshot expected, ExperimentsSnapshot actual)
    {
        var differences = new List<string>();
        // Keyed by experiment id, so the order of enrolment is not compared.
        CompareTables(
            "experiments",
            expected.Experiments.Select(static pair => (pair.Key.Value, (object)pair.Value)),
            actual.Experiments.Select(static pair => (pair.Key.Value, (object)pair.Value)),
            differences);
        return differences;
    }

    public static IReadOnlyList<string> Differences(ProfileMigrationsSnapshot expected, ProfileMigrationsSnapshot actual)
    {
        var differences = new List<string>();
        Compare(
            "migrations: last known",
            expected.LastKnownMigrationOnProfileCreate.ToString(),
            actual.LastKnownMigrationOnProfileCreate.ToString(),
            differences);
        // Position counts here: the same migrations applied in another order are a difference, as
        // is another processing time.
        CompareLists(
            "migrations",
            expected.AppliedMigrations,
            actual.AppliedMigrations,
            static migration => migration.Id + " at " + Time(migration.ProcessedAt),
            differences);
        return differences;
    }

    /// <summary>Tokens compare by position and in full: the comparer's texts stay in the tests.</summary>
    public static IReadOnlyList<string> Differences(PushTokenStorageSnapshot expected, PushTokenStorageSnapshot actual)
    {
        var differences = new List<string>();
        CompareLists("push tokens", expected.Tokens, actual.Tokens, static token => token.Id.ToString(), differences);
        return differences;
    }

    /// <summary>Members and invitations by position, cooldowns by player, kicked players as a set.</summary>
    public static IReadOnlyList<string> Differences(SquadSnapshot expected, SquadSnapshot actual)
    {
        var differences = new List<string>();
        Compare("squad: max members", expected.Settings.MaxMembers.ToString(CultureInfo.InvariantCulture), actual.Settings.MaxMembers.ToString(CultureInfo.InvariantCulture), differences);
        // The constant format "c" prints a time span alike in any culture and keeps its fractions
        // of a second.
        Compare("squad: invite cooldown", expected.Settings.InviteCooldown.ToString("c", CultureInfo.InvariantCulture), actual.Settings.InviteCooldown.ToString("c", CultureInfo.InvariantCulture), differences);
        Compare("squad: created", Time(expected.CreatedAt), Time(actual.CreatedAt), differences);
        Compare("squad: creator", expected.CreatorId.Value, actual.CreatorId.Value, differences);
        Compare("squad: lobby", expected.LobbyId.Value, actual.LobbyId.Value, differences);
        CompareLists(
            "squad members",
            expected.Players,
            actual.Players,
            static member => member.PlayerId.Value + " joined " + Time(member.JoinedAt) + " [" + Sorted(member.Attributes) + "]",
            differences);
        CompareLists(
            "squad invitations",
            expected.Invites,
            actual.Invites,
            static invite => invite.InviteeId.Value + " by " + invite.InviterId.Value + " until " + Time(invite.ExpiresAt),
            differences);
        differences.AddRange(Differences("squad attributes", expected.Attributes, actual.Attributes));
        // The expiry is compared as round-trip text, so a mismatch shows both times in full.
        CompareTables(
            "squad cooldowns",
            expected.InvitesOnCooldown.Select(static cooldown => (cooldown.PlayerId.Value, (object)Time(cooldown.CooldownExpiresAt))),
            actual.InvitesOnCooldown.Select(static cooldown => (cooldown.PlayerId.Value, (object)Time(cooldown.CooldownExpiresAt))),
            differences);
        // A set compared as a table: with the same value under every key, only a missing, an
        // unexpected or a repeated player can be reported.
        CompareTables(
            "squad kicked",
            expected.KickedPlayers.Select(static id => (id.Value, (object)"kicked")),
            actual.KickedPlayers.Select(static id => (id.Value, (object)"kicked")),
            differences);
        return differences;
    }

    /// <summary>
    /// Indexes items by id for the inventory comparison. The first item under an id is kept and a
    /// later one is only reported, with side ("expected" or "found") telling which snapshot repeats
    /// it.
    /// </summary>
    private static Dictionary<ItemId, ItemSnapshot> ById(IEnumerable<ItemSnapshot> items, string side, List<string> differences)
    {
        var byId = new Dictionary<ItemId, ItemSnapshot>();
        foreach (var item in items)
        {
            if (!byId.TryAdd(item.Id, item))
                differences.Add("item " + item.Id + " listed twice in the " + side + " snapshot");
        }

        return byId;
    }

    /// <summary>
    /// Matches entries by ordinal key and reports each mismatch under the table's name. Expected
    /// a=1, b=2 against actual b=3, c=4 gives "a=1 missing", "b=2 expected, 3 found" and "c=4 not
    /// expected". Values must not be null, and boxed numbers must also share a type: an int 5 does
    /// not equal a long 5.
    /// </summary>
    private static void CompareTables(
        string name,
        IEnumerable<(string Key, object Value)> expected,
        IEnumerable<(string Key, object Value)> actual,
        List<string> differences)
    {
        // For a key repeated on the actual side the first value is kept and takes part in the
        // comparison; the repeat gets its own line.
        var theirs = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in actual)
        {
            if (!theirs.TryAdd(key, value))
                differences.Add(name + ": " + key + " listed twice");
        }

        // Serves twice: it catches keys repeated on the expected side, and afterwards tells which
        // actual keys nobody expected.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in expected)
        {
            // The chain gives at most one line for an entry, and a repeated expected key is not
            // compared a second time.
            if (!seen.Add(key))
                differences.Add(name + ": " + key + " expected twice");
            else if (!theirs.TryGetValue(key, out var found))
                differences.Add(name + ": " + key + "=" + value + " missing");
            else if (!value.Equals(found))
                differences.Add(name + ": " + key + "=" + value + " expected, " + found + " found");
        }

        // Runs last because seen is complete only after the loop over the expected entries.
        foreach (var key in theirs.Keys.Where(key => !seen.Contains(key)))
            differences.Add(name + ": " + key + "=" + theirs[key] + " not expected");
    }

    /// <summary>
    /// Ordinal, so texts that differ only in case or in Unicode form are different.
    /// </summary>
    private static void Compare(string name, string expected, string actual, List<string> differences)
    {
        if (!string.Equals(expected, actual, StringComparison.Ordinal))
            differences.Add(name + ": " + expected + " expected, " + actual + " found");
    }

    /// <summary>
    /// Two elements are equal when their texts are, so a field the text function leaves out is not
    /// compared. Positions count from 0 and there is no realignment: a, b against x, a, b reports
    /// #0 as a against x, #1 as b against a, and #2 as b not expected.
    /// </summary>
    private static void CompareLists<T>(string name, IReadOnlyList<T> expected, IReadOnlyList<T> actual, Func<T, string> text, List<string> differences)
    {
        // Runs to the longer list, so surplus elements on either side get a line each.
        for (var i = 0; i < Math.Max(expected.Count, actual.Count); i++)
        {
            var position = name + " #" + i.ToString(CultureInfo.InvariantCulture);
            if (i >= actual.Count)
                differences.Add(position + ": " + text(expected[i]) + " missing");
            else if (i >= expected.Count)
                differences.Add(position + ": " + text(actual[i]) + " not expected");
            else
                Compare(position, text(expected[i]), text(actual[i]), differences);
        }
    }

    /// <summary>A bundle's pairs in path order, so two equal bundles print alike.</summary>
    private static string Sorted(IReadonlyBundle bundle) =>
        string.Join(",", bundle.Select(static pair => pair.Key.Value + "=" + pair.Value).Order(StringComparer.Ordinal));

    private static string Presence(bool present) => present ? "present" : "absent";

    /// <summary>
    /// An absent time prints "none", which no formatted time can equal, so absent against present
    /// is always a difference.
    /// </summary>
    private static string Optional(Option<DateTime> time) => time.TryGetValue(out var held) ? Time(held) : "none";

    /// <summary>
    /// The round-trip format keeps all seven fractional digits and shows the kind: "Z" for UTC, an
    /// offset for local, nothing for unspecified. Times that differ by one tick or only in kind
    /// therefore print differently.
    /// </summary>
    private static string Time(DateTime time) => time.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// The offset is part of this text, so 12:00 at +02:00 and 10:00 at +00:00 differ here although
    /// they are the same instant; the optional DateTimeOffset overload converts to UTC before
    /// printing.
    /// </summary>
    private static string Time(DateTimeOffset time) => time.ToString("O", CultureInfo.InvariantCulture);
}
