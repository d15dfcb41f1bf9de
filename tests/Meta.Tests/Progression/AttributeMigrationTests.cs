/*
 * Runs PlayerAttributesMigrationService against a scripted player and real files in a temporary
 * folder, then compares the commands sent, the keys or files left, and the warnings.
 * Application.PersistentDataPath and PreferencesStore are shared static state, so the constructor
 * points them at the folder and Dispose puts them back. WritePreferences and StoredKeys go through
 * the file itself, which shows what a later start would find. Several tests migrate a second time
 * to prove that finished work is not repeated.
 */
using System.Text.Json;
using Meta.Tests.Startup;
using Playhost;
using TestSupport;
using TQ.Logs.Infrastructure;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Veltrix.Domain.Model.Bundles;
using Prefs = Vantor.Model.PlayerAttributesMigrationService.MigrationPrefs;

namespace Meta.Tests.Progression;

/// <summary>
/// The migration of older clients' markers: preference keys into profile attributes, then the local player file of
/// earlier builds, over a data folder of the test's own.
/// </summary>
public sealed class AttributeMigrationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The path has to be set before the reload, because the store reads its file from that folder.
    /// </summary>
    public AttributeMigrationTests()
    {
        Application.PersistentDataPath = _folder.Path;
        PreferencesStore.Reload();
    }

    /// <summary>
    /// The store is reloaded after the path is cleared, so no entries of this test stay in the
    /// static store, and the folder is removed last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        _folder.Dispose();
    }

    private string ProfileFile => _folder.File("profile.json");

    /// <summary>
    /// Columns are the case name, the commands expected as texts and the keys left in the file. The
    /// name selects the setup in the test's switch; a name without a case there runs with no old
    /// keys at all.
    /// </summary>
    public static TheoryData<string, string[], string[]> Preferences => new()
    {
        // Only a key of today's client: nothing is sent or deleted.
        { "none", [], ["selected_mode"] },
        // "hard" is already in the profile: not sent, still deleted with the others.
        { "integers", ["Int{shown/currency/soft=120,shown/exp=40}"], ["selected_mode"] },
        { "modes", ["String{shown/game-events=duel,race}"], ["selected_mode"] },
        // Of the two offers the player has items of one: those items' ids, once each.
        { "offers", ["IntArray{shown/offers=[1 3]}"], ["selected_mode"] },
        { "offers already shown", [], ["selected_mode"] },
        // An offer id no item carries is written as an empty list.
        { "offers unknown", ["IntArray{shown/offers=[]}"], ["selected_mode"] },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public async Task Old_preference_keys_become_profile_attributes_once_and_are_deleted(string name, string[] expected, string[] keysLeft)
    {
        var prefs = new Dictionary<string, object> { ["selected_mode"] = "duel" };
        // The profile starts with 3 for hard. The "integers" case stores 5 under the old key, and
        // the profile's value wins.
        List<(string, BundleValue)> attributes = [("shown/currency/hard", 3)];
        switch (name)
        {
            case "integers":
                prefs["vantor_client_shown_exp"] = 40;
                prefs["vantor_client_viewed_currency_soft"] = 120;
                prefs["vantor_client_viewed_currency_hard"] = 5;
                break;
            case "modes":
                prefs["viewed_modes"] = "duel,race";
                break;
            case "offers":
                prefs["vantor_client_viewed_offers"] = "offer_a,offer_x";
                break;
            case "offers already shown":
                prefs["vantor_client_viewed_offers"] = "offer_a";
                // The profile already lists shown offers, so nothing is sent even though offer_a
                // would match items 1 and 3. The old key is deleted all the same.
                attributes.Add(("shown/offers", new[] { 7 }));
                break;
            case "offers unknown":
                prefs["vantor_client_viewed_offers"] = "offer_x";
                break;
        }

        WritePreferences(prefs);
        // Items 1 and 3 share offer_a, which yields [1 3]. Item 2 belongs to an offer that was not
        // viewed, and no item carries offer_x.
        var player = new ScriptedPlayer(attributes: attributes,
            items: [MetaPlayers.Item(1, "offer_a"), MetaPlayers.Item(2, "offer_b"), MetaPlayers.Item(3, "offer_a"), MetaPlayers.Item(4, "knight")]);

        await new PlayerAttributesMigrationService(player).Migrate();

        Assert.Equal(expected, player.Sent);
        // Checked in the file and not in the store's memory, so a deletion that was never saved
        // would fail.
        Assert.Equal(keysLeft, StoredKeys());

        // The next mount finds nothing left to move.
        player.Sent.Clear();
        // The same player is used again through a new service, so only the profile and the stored
        // keys can tell it that the work is done.
        await new PlayerAttributesMigrationService(player).Migrate();
        Assert.Empty(player.Sent);
    }

    [Fact]
    public async Task A_failing_record_fails_the_migration_and_deletes_no_key()
    {
        // One key for each command type: integer, text and id list. The failure can then hit the
        // middle one.
        WritePreferences(new() { ["vantor_client_shown_exp"] = 40, ["viewed_modes"] = "duel", ["vantor_client_viewed_offers"] = "offer_a" });
        var player = new ScriptedPlayer(items: [MetaPlayers.Item(1, "offer_a")]) { Fails = static c => c is ApplyStringAttributeCommand };

        await Assert.ThrowsAsync<InvalidOperationException>(new PlayerAttributesMigrationService(player).Migrate);

        // The offers' record is never sent: the migration stopped at the failure.
        Assert.Equal(["Int{shown/exp=40}", "String{shown/game-events=duel}"], player.Sent);
        // Even the integer key, whose record had succeeded, is still there. Keys are deleted only
        // after all records went through, so a later run can start over without losing a marker.
        Assert.Equal(["vantor_client_shown_exp", "vantor_client_viewed_offers", "viewed_modes"], StoredKeys());
    }

    [Fact]
    public void A_key_of_another_kind_reads_as_absent_but_exists()
    {
        // The kinds are swapped on purpose: text under a key read as an integer, and a number
        // under one read as text.
        WritePreferences(new() { ["vantor_client_shown_exp"] = "forty", ["viewed_modes"] = 3 });
        Assert.True(Prefs.Has("vantor_client_shown_exp"));
        // A value of another kind gives false and the type's default, 0 or empty text, instead of
        // an exception. Has looks at the key alone, so the two may disagree.
        Assert.False(Prefs.TryGet("vantor_client_shown_exp", out int exp));
        Assert.Equal(0, exp);
        Assert.False(Prefs.TryGet("viewed_modes", out string modes));
        Assert.Equal("", modes);
        // Zero and empty text are real values: TryGet returns true for them, so its result and not
        // the value must decide whether a key is present.
        WritePreferences(new() { ["vantor_client_shown_exp"] = 0, ["viewed_modes"] = "" });
        Assert.True(Prefs.TryGet("vantor_client_shown_exp", out exp));
        Assert.True(Prefs.TryGet("viewed_modes", out modes));
    }

    /// <summary>
    /// Columns are the case name, the file's content, the commands expected and the one file left.
    /// The suffix tells the outcome: .migrated after success, .corrupt for text that does not
    /// parse, and the unchanged name after a failure. In the first row the walk from step 1 to 3
    /// takes two commands, and highestReachedLevel leads to none.
    /// </summary>
    public static TheoryData<string, string, string[], string> Profiles => new()
    {
        // A backend name of a new player is replaced; the step walks up to the file's; the owned character is chosen;
        // of the flags only the writable one the profile lacks is sent.
        {
            "new player",
            """{"name":"old","character":"ranger","highestReachedLevel":4,"attributes":{"Onboarding/Step":3,"shown/play-again":true,"shown/seen":false,"tutorial/hint":true}}""",
            ["Name{old}", "Character{ranger}", "NextStep", "NextStep", "Bool{shown/play-again=true}"],
            "profile.json.migrated"
        },
        // A player renamed on the backend keeps its name; a step behind the backend's sends none.
        { "renamed", """{"name":"old","attributes":{"Onboarding/Step":1}}""", [], "profile.json.migrated" },
        // A character the player does not own is not asked for.
        { "unowned character", """{"name":"old","character":"ranger"}""", ["Name{old}"], "profile.json.migrated" },
        { "unreadable", """{"name":""", [], "profile.json.corrupt" },
        { "failing", """{"name":"old","attributes":{"Onboarding/Step":4}}""", ["Name{old}", "NextStep"], "profile.json" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public async Task The_local_profile_is_taken_over_through_the_lobbys_records(string name, string file, string[] expected, string left)
    {
        File.WriteAllText(ProfileFile, file);
        // The step must stay first, because the "renamed" case replaces it by position. The
        // present "shown/seen" is what keeps the file's value of false from being sent.
        List<(string, BundleValue)> attributes = [("Onboarding/Step", 1), ("character", 1), ("shown/seen", true)];
        List<Veltrix.Domain.Model.Items.ItemSnapshot> items = [MetaPlayers.Item(1, "knight"), MetaPlayers.Item(2, "ranger")];
        // A name of this form counts as given by the backend and may be replaced; "Ada" in the
        // "renamed" case may not.
        var playerName = "Player0042";
        switch (name)
        {
            case "renamed":
                playerName = "Ada";
                attributes[0] = ("Onboarding/Step", 3);
                break;
            case "unowned character":
                // Index 1 is the ranger, the character the file asks for. The knight stays.
                items.RemoveAt(1);
                break;
        }

        var player = new ScriptedPlayer(playerName, attributes, items);
        if (name == "failing")
        {
            // Only the step command fails, so the name before it is already recorded when the
            // migration stops.
            player.Fails = static c => c is GoToNextOnboardingStepCommand;
        }

        // Started once here and awaited below, either as an expected failure or as a normal run.
        var migrate = new PlayerAttributesMigrationService(player).Migrate();
        if (name == "failing")
        {
            await Assert.ThrowsAsync<InvalidOperationException>(() => migrate);
        }
        else
        {
            await migrate;
        }

        Assert.Equal(expected, player.Sent);
        // Exactly one file beginning with "profile" may remain, so the original has to be renamed
        // and not copied.
        Assert.Equal([left], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Where(static f => f!.StartsWith("profile", StringComparison.Ordinal)));
        var warnings = _log.Of(LogLevel.Warning);
        switch (name)
        {
            case "new player":
                Assert.Single(warnings, static l => l.Contains("'tutorial/hint'", StringComparison.Ordinal));
                // The scripted player applies the commands it receives, so the outcome can be read
                // from its profile as well as from the list.
                Assert.Equal(("old", 3), (player.Player!.Profile.Name, player.Player.Profile.OnboardingStep));
                Assert.Single(_log.Of(LogLevel.Info), l => l.Contains("'" + ProfileFile + "' was taken over", StringComparison.Ordinal));
                break;
            case "unowned character":
                Assert.Single(warnings, static l => l.Contains("'ranger' is not the player's", StringComparison.Ordinal));
                break;
            case "unreadable":
                Assert.Single(warnings, static l => l.Contains("does not parse", StringComparison.Ordinal));
                break;
            case "failing":
                Assert.DoesNotContain(_log.Lines, static l => l.Contains("taken over", StringComparison.Ordinal));
                break;
        }

        // A migrated or set-aside file is not read again; a failed one is tried again.
        player.Sent.Clear();
        // The failure is lifted for all cases, so the second run depends only on the file that is
        // left.
        player.Fails = static _ => false;
        await new PlayerAttributesMigrationService(player).Migrate();
        // After the failure the name is already "old" and is not sent again. The failed step did
        // not count, so going from 1 to 4 takes three commands.
        Assert.Equal(name == "failing" ? ["NextStep", "NextStep", "NextStep"] : [], player.Sent);
    }

    [Fact]
    public async Task A_backend_whose_step_stops_ends_the_walk_with_a_warning()
    {
        // The file asks for step 9, further than the scripted backend will go.
        File.WriteAllText(ProfileFile, """{"attributes":{"Onboarding/Step":9}}""");
        var player = new ScriptedPlayer(attributes: [("Onboarding/Step", 4)]);

        // The folder is passed explicitly here, where the other tests rely on
        // Application.PersistentDataPath.
        await new PlayerAttributesMigrationService(player, _folder.Path).Migrate();

        // The first command moves the step from 4 to 5 and the second leaves it at 5. A command
        // without progress ends the walk, which would otherwise never reach 9.
        Assert.Equal(["NextStep", "NextStep"], player.Sent);
        Assert.Single(_log.Of(LogLevel.Warning), static l => l.Contains("stays at 5", StringComparison.Ordinal));
        // A walk cut short still counts as done: the file is set aside and will not be tried
        // again.
        Assert.True(File.Exists(ProfileFile + ".migrated"));
    }

    /// <summary>
    /// Replaces the whole file. Each value is wrapped by its kind, so 40 becomes {"int":40} and
    /// "duel" becomes {"text":"duel"}; other types throw. The reload makes the store take up the
    /// new content.
    /// </summary>
    private void WritePreferences(Dictionary<string, object> entries)
    {
        var json = JsonSerializer.Serialize(entries.ToDictionary(static e => e.Key, static e => e.Value switch
        {
            int i => (object)new Dictionary<string, int> { ["int"] = i },
            string s => new Dictionary<string, string> { ["text"] = s },
            _ => throw new ArgumentException("int or text"),
        }));
        File.WriteAllText(_folder.File(PreferencesStore.FileName), json);
        PreferencesStore.Reload();
    }

    // What a restart reads back from the file.
    private string[] StoredKeys()
    {
        PreferencesStore.Reload();
        using var document = JsonDocument.Parse(File.ReadAllText(_folder.File(PreferencesStore.FileName)));
        // Sorted by ordinal order, so expected lists do not depend on the order in the file. The
        // names are collected into an array before the document is disposed.
        return [.. document.RootElement.EnumerateObject().Select(static p => p.Name).Order(StringComparer.Ordinal)];
    }
}
