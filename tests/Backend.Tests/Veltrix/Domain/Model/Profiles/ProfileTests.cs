/*
 * Checks how a profile changes through events and how snapshots read it back. Most tests restore a
 * profile from the shared snapshot Start, play events or set a property, and compare a new
 * snapshot with Start or with the short text that Fields builds. ProfileEventsPlayer.Restore gives
 * a profile that takes played events but has no operation behind it, while Profile.Restore with an
 * opened CollectingOperationContext also collects the events that the profile's own changes raise.
 * The tests share Start, so none of them may alter it.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model.Profiles;

public sealed class ProfileTests
{
    private static readonly DateTime LoggedIn = new(2026, 3, 1, 7, 45, 0, DateTimeKind.Utc);

    /// <summary>
    /// Locale and last login start absent, so an event that sets one shows as None() turning into
    /// Some(...). The registration time has an offset of two hours, which the text form has to
    /// keep.
    /// </summary>
    private static readonly ProfileSnapshot Start = new(
        "Ada",
        Option<Locale>.None,
        Option<DateTime>.None,
        new DateTimeOffset(2025, 11, 2, 18, 4, 5, TimeSpan.FromHours(2)),
        CatalogVersion.ValueOf(10),
        new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { ["level"] = 4, ["title"] = "Scout" }, copyOnWrite: false));

    /// <summary>Each profile event with the snapshot it leaves, written as name, locale, last login and catalog.</summary>
    private static readonly Dictionary<string, (IEvent Event, string Expected)> Events = new()
    {
        ["NameChanged"] = (new NameChanged("Ada", "Bea"), "Bea|None()|None()|10"),
        ["NameChanged without an old name"] = (new NameChanged(null, "Bea"), "Bea|None()|None()|10"),
        ["LocaleChanged on a profile without a locale"] = (new LocaleChanged(new Locale("FR")), "Ada|Some(fr)|None()|10"),
        ["NewLogin"] = (new NewLogin(LoggedIn), "Ada|None()|Some(2026-03-01T07:45:00.0000000Z)|10"),
        ["LastUsedCatalogUpdated"] = (new LastUsedCatalogUpdated(CatalogVersion.ValueOf(10), CatalogVersion.ValueOf(12)), "Ada|None()|None()|12"),
    };

    /// <summary>
    /// Hands the theory the keys alone, and the test looks up the event and its expected text, so a
    /// new entry in Events becomes a new test case.
    /// </summary>
    public static TheoryData<string> EventNames => new(Events.Keys);

    [Theory]
    [MemberData(nameof(EventNames))]
    public void Each_profile_event_changes_its_own_field(string name)
    {
        var (@event, expected) = Events[name];
        var profile = ProfileEventsPlayer.Restore(EventPath.Root, Start);

        profile.Play(@event);

        var snapshot = profile.CreateSnapshot();
        // The text covers four fields and the two checks below cover registration and attributes,
        // so an event that also touched a second field would fail. For LocaleChanged the locale
        // comes back as Some(fr), because Locale turns "FR" into lower case.
        Assert.Equal(expected, Fields(snapshot));
        Assert.Equal(Start.RegisteredAt, snapshot.RegisteredAt);
        Assert.Empty(SnapshotComparer.Differences("attributes", Start.Attributes, snapshot.Attributes));
    }

    [Fact]
    public void A_foreign_event_fails_with_its_full_type_name_and_leaves_the_profile_unchanged()
    {
        var profile = ProfileEventsPlayer.Restore(EventPath.Root, Start);

        var error = Assert.Throws<VeltrixException>(() => profile.Play(new MoneyReceived(CurrencySource.Free, Currency.ValueOf("soft"), 5)));

        Assert.Equal("Unexpected event type Veltrix.Domain.Events.MoneyReceived", error.Message);
        Assert.False(error.Untracked);
        Assert.Empty(SnapshotComparer.Differences(Start, profile.CreateSnapshot()));
    }

    [Fact]
    public void Attribute_events_reach_the_bundle_below_the_profile()
    {
        var profile = ProfileEventsPlayer.Restore(EventPath.Root, Start);
        var attributes = new EventPath("profile/attr");

        // The list holds just the profile, yet both envelopes are addressed to the bundle one
        // level below it, so the replay must find the child by its path. Level goes from 4 to 5
        // and title is removed, which leaves "level=5".
        EnvelopeReplay.ApplyAll(
            [profile],
            [
                new EventEnvelope(OperationStage.HandleCommand, attributes, new BundleValueChanged("level", Option.Some<BundleValue>(4), 5)),
                new EventEnvelope(OperationStage.HandleCommand, attributes, new BundleValueRemoved("title", "Scout")),
            ]);

        Assert.Equal("profile", profile.Path.Value);
        Assert.Equal("level=5", profile.CreateSnapshot().Attributes.ToString());
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(12, true)]
    public void Setting_the_last_used_catalog_passes_an_event_only_for_another_version(int version, bool passes)
    {
        var context = CollectingOperationContext.Opened();
        var profile = Profile.Restore(context, EventPath.Root, Start);

        // Start already holds version 10, so setting 10 must raise nothing, while 12 must raise
        // one event that carries both the old and the new version.
        profile.LastUsedCatalog = CatalogVersion.ValueOf(version);

        Assert.Equal(version, profile.LastUsedCatalog.Value);
        IEvent[] expected = passes ? [new LastUsedCatalogUpdated(CatalogVersion.ValueOf(10), CatalogVersion.ValueOf(version))] : [];
        Assert.Equal(expected, context.RegisteredEvents.Select(static envelope => envelope.Event));
        Assert.All(context.RegisteredEvents, static envelope => Assert.Equal("profile", envelope.Path.Value));
    }

    [Fact]
    public void On_the_null_context_another_catalog_version_fails_with_no_operation_and_changes_nothing()
    {
        var profile = (Profile)ProfileEventsPlayer.Restore(EventPath.Root, Start);

        // Setting the version already held needs no event and so passes even without an operation.
        // Version 11 would need one and fails, and the value must still be 10 afterwards.
        profile.LastUsedCatalog = CatalogVersion.ValueOf(10);
        var error = Assert.Throws<InvalidOperationException>(() => profile.LastUsedCatalog = CatalogVersion.ValueOf(11));

        Assert.Equal("No operation", error.Message);
        Assert.Equal(10, profile.LastUsedCatalog.Value);
    }

    [Fact]
    public void A_snapshot_is_a_copy_that_later_events_do_not_change()
    {
        var profile = ProfileEventsPlayer.Restore(EventPath.Root, Start);
        // Taken before the two events. If the snapshot shared state with the profile, it would
        // show Bea and de instead of the starting values.
        var before = profile.CreateSnapshot();

        profile.Play(new NameChanged("Ada", "Bea"));
        profile.Play(new LocaleChanged(new Locale("de")));

        Assert.Equal("Ada|None()|None()|10", Fields(before));
        Assert.Equal("Bea|Some(de)|None()|10", Fields(profile.CreateSnapshot()));
    }

    [Fact]
    public void The_text_form_prints_name_registration_catalog_and_attributes_in_the_invariant_culture()
    {
        // A null name is accepted and reads back as an empty string. This snapshot has a locale
        // and a login, and the prefix check below shows that neither is printed between name and
        // registration.
        var absentName = new ProfileSnapshot(null, Option.Some(new Locale("de")), Option.Some(LoggedIn), Start.RegisteredAt, CatalogVersion.ValueOf(7), ReadonlyBundle.Empty);

        Assert.Equal("Name=Ada,RegisteredAt=11/02/2025 18:04:05 +02:00,LastUsedCatalog=10,Attributes=level=4,title=Scout", Start.ToString());
        Assert.Equal(string.Empty, absentName.Name);
        Assert.StartsWith("Name=,RegisteredAt=", absentName.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_union_reads_on_both_sides_and_writes_only_through_the_live_profile()
    {
        var context = CollectingOperationContext.Opened();
        var live = new ProfileUnion(Profile.Restore(context, EventPath.Root, Start));
        var readOnly = new ProfileUnion(Start);

        foreach (var union in new[] { live, readOnly })
        {
            Assert.Equal(("Ada", Option<DateTime>.None, 10), (union.Name, union.LastLogin, union.LastUsedCatalog.Value));
            Assert.Equal(4, union.Attributes.GetInt("level", 0));
        }

        // Get runs its first function for a snapshot and its second for a live profile.
        Assert.Equal("snapshot", readOnly.Get(static _ => "snapshot", static _ => "entity"));
        Assert.Equal("entity", live.Get(static _ => "snapshot", static _ => "entity"));
        Assert.Equal("Can't mutate readonly bundle.", Assert.Throws<VeltrixException>(() => readOnly.Attributes.Set("level", 5)).Message);
        // The same write that the snapshot refused goes through here, and it must both raise one
        // event at the bundle's path and change the value that the union reads.
        live.Attributes.Set("level", 5);
        var envelope = Assert.Single(context.RegisteredEvents);
        Assert.Equal(("profile/attr", new BundleValueChanged("level", Option.Some<BundleValue>(4), 5)), (envelope.Path.Value, envelope.Event));
        Assert.Equal(5, live.Attributes.GetInt("level", 0));
        Assert.IsAssignableFrom<IProfileProvider>(readOnly);
    }

    /// <summary>
    /// Absent options stay absent through Map and print as None(), so Start gives
    /// "Ada|None()|None()|10". Registration and attributes are left out, and callers that care
    /// about them must check them separately.
    /// </summary>
    private static string Fields(ProfileSnapshot snapshot) =>
        string.Join(
            "|",
            snapshot.Name,
            snapshot.Locale.Map(static locale => locale.Value),
            snapshot.LastLogin.Map(static time => time.ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
            snapshot.LastUsedCatalog);
}
