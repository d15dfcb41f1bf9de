/*
 * Exercises LocalProfile against a real temporary folder, so what is asserted is what reached the
 * disk. A test either plants text at FilePath before constructing the profile, or runs commands
 * and then looks at the file, the profile or a second LocalProfile over the same folder. Commands
 * that should succeed go through Run, which demands a task already completed; refused ones go
 * through Execute or ExecuteCommand and must throw ArgumentException. The test class owns the
 * folder and deletes it in Dispose.
 */
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Game.StandIns;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Sandbox;
using SelectCharacterCommand = Vantor.Meta.Model.SatchelModel.Commands.SelectCharacterCommand;

namespace Game.Tests.StandIns;

/// <summary>The local profile in a folder of its own: what its commands keep across a restart, and files it cannot use.</summary>
public sealed class LocalProfileTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by the cases here. They rely on it holding "knight" and "ranger" and
    /// no "no-such-hero".
    /// </summary>
    private static readonly ISatchelServerCatalog Catalog = Vantor.Content.SampleCatalog.Load();
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every case starts in an empty
    /// folder and sees no other case's profile.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, LocalProfile.FileName);

    private static ChangeNameCommand Rename(string name) => new() { Name = name };

    private static SelectCharacterCommand Select(string id) => new() { Id = id };

    private static ApplyBoolAttributeCommand Flag(string key, bool value = true) => new(new Dictionary<string, bool> { [key] = value });

    // The commands go through the player model's contract, as the lobby sends them.
    private static void Run(IPlayerModel model, ICommand command) =>
        Assert.True(model.ExecuteCommand(command, CancellationToken.None).IsCompletedSuccessfully);

    [Fact]
    public void A_new_player_starts_at_the_first_battle_and_the_commands_survive_a_restart()
    {
        var profile = new LocalProfile(_folder, Catalog);
        Assert.Equal(OnboardingStep.FirstBattle, profile.Profile.OnboardingStep);
        Assert.Equal(("Player", "knight", 1), (profile.Profile.Name, profile.Profile.CharacterId, profile.Profile.HighestReachedLevel));
        // Counts notifications: four successful commands must give exactly four, one each.
        var changes = 0;
        using var subscription = profile.Subscribe(() => changes++);

        Run(profile, new GoToNextOnboardingStepCommand());
        // The surrounding spaces are trimmed before the name is stored: it reads back below as
        // "Ada".
        Run(profile, Rename("  Ada  "));
        Run(profile, Select("ranger"));
        Run(profile, Flag("Tutorial/Seen"));

        Assert.Equal(4, changes);
        // The second instance shares only the folder with the first. Nothing flushes or disposes
        // the first one, so each command must have written the file by the time Run returned.
        var again = new LocalProfile(_folder, Catalog).Profile;
        Assert.Equal((OnboardingStep.NewTavernEquipment, "Ada", "ranger"), (again.OnboardingStep, again.Name, again.CharacterId));
        Assert.True(again.Flags["Tutorial/Seen"]);
    }

    [Fact]
    public void The_player_is_a_read_only_snapshot_of_the_file_with_the_character_as_its_one_item()
    {
        var profile = new LocalProfile(_folder, Catalog);
        Run(profile, Flag("Tutorial/Seen"));
        Run(profile, Select("ranger"));
        IPlayerModel model = profile;

        // Taken after both commands, so it has to reflect the flag and the new character. Reading
        // it again through either contract property must give this same instance while nothing
        // changes.
        var player = profile.Player;

        Assert.Equal(("Player", (int)OnboardingStep.FirstBattle, "ranger"), (player.Profile.Name, player.Profile.OnboardingStep, LocalProfile.SelectedCharacterId(player)));
        Assert.Same(player, model.Player);
        Assert.Same(player, model.SatchelPlayer);
        // The flag was set as "Tutorial/Seen" and is asked for in lower case, so the attribute
        // lookup must ignore case.
        Assert.True(player.Profile.RawProfile.Attributes.GetBool("tutorial/seen", false));
        Assert.Equal("ranger", Assert.Single(player.Inventory.GetAllCharacters()).BlueprintId.Value);
        Assert.Equal("Can't mutate readonly bundle.", Assert.ThrowsAny<Exception>(() => player.Profile.AddResultToOverallWinLoseStreak(1)).Message);
        // The var pattern matches anything, so it only names the parameters within the expression
        // and the null arm is never taken.
        Assert.Equal("ranger", player.GetSatchelPlayerParameters(DateTime.UtcNow) is var p ? Catalog.GetDefinition(p.CharacterSetupData.Character).Id : null);
    }

    [Fact]
    public void A_flag_may_not_stand_over_the_step_or_the_character_whatever_its_case()
    {
        var profile = new LocalProfile(_folder, Catalog);

        // Both keys are reserved because the step and the character are kept under them. The
        // lower-case spelling has to be caught too, since attributes are looked up without regard
        // to case.
        Assert.Throws<ArgumentException>(() => profile.Execute(Flag("onboarding/step")));
        Assert.Throws<ArgumentException>(() => profile.Execute(Flag("Character")));
    }

    [Fact]
    public void The_last_step_stays_and_a_disposed_subscription_hears_nothing()
    {
        // The third argument sets the step a new player starts at, here the last one. Moving on
        // from it still succeeds but leaves the step where it is.
        var profile = new LocalProfile(_folder, Catalog, OnboardingStep.Leaderboard);
        var changes = 0;
        profile.Subscribe(() => changes++).Dispose();

        Run(profile, new GoToNextOnboardingStepCommand());

        Assert.Equal(OnboardingStep.Leaderboard, profile.Profile.OnboardingStep);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Each entry fails for its own reason: a name blank once trimmed, one character over the
    /// limit, a line break, no name, an unknown character, no character id, a reserved key, a mixed
    /// record, and a command the local profile does not carry out.
    /// </summary>
    public static TheoryData<ICommand> Refused => new()
    {
        Rename("   "),
        Rename(new string('a', LocalProfile.MaxNameLength + 1)),
        Rename("a\nb"),
        new ChangeNameCommand(),
        Select("no-such-hero"),
        new SelectCharacterCommand(),
        Flag(LocalProfile.OnboardingStepAttribute),
        // One reserved key refuses the whole record: the good one is not written either.
        new ApplyBoolAttributeCommand(new Dictionary<string, bool> { ["Tutorial/Seen"] = true, ["Character"] = true }),
        new ClearRateUsCommand(),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_command_a_player_may_not_run_is_refused_and_changes_nothing(ICommand command)
    {
        var profile = new LocalProfile(_folder, Catalog);
        // The constructor has already written a new player's file, so there is text to compare
        // with after the refusal.
        var before = File.ReadAllText(FilePath);
        var changes = 0;
        using var subscription = profile.Subscribe(() => changes++);

        // ThrowsAsync wants exactly ArgumentException: a derived type such as
        // ArgumentNullException for a missing name or id would fail the case.
        await Assert.ThrowsAsync<ArgumentException>(() => profile.ExecuteCommand(command, CancellationToken.None));

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// The second text is valid JSON but an array, not an object, and is treated just like broken
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_file_that_does_not_parse_is_set_aside_and_a_new_player_starts(string text)
    {
        File.WriteAllText(FilePath, text);

        var profile = new LocalProfile(_folder, Catalog);

        Assert.Equal(OnboardingStep.FirstBattle, profile.Profile.OnboardingStep);
        // The unusable text is kept unchanged beside the profile, so starting a new player does
        // not destroy it.
        Assert.Equal(text, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains("\"Onboarding/Step\": 1", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// In the first row the numeric name becomes "Player", level -3 becomes 1, and step 3 is kept
    /// as SecondBattle. In the second, step 99 is no known step and falls back to FirstBattle. The
    /// third has no attributes at all, which gives Undefined and not FirstBattle.
    /// </summary>
    [Theory]
    [InlineData("""{"name":7,"character":"ranger","highestReachedLevel":-3,"attributes":{"Onboarding/Step":3,"x":"yes"}}""", "Player", "ranger", 1, OnboardingStep.SecondBattle)]
    [InlineData("""{"name":"Bo","attributes":{"Onboarding/Step":99}}""", "Bo", "knight", 1, OnboardingStep.FirstBattle)]
    [InlineData("""{"name":"Bo","highestReachedLevel":4}""", "Bo", "knight", 4, OnboardingStep.Undefined)]
    public void Fields_of_the_wrong_kind_fall_back_to_a_new_players_and_an_absent_step_is_undefined(string text, string name, string character,
        int level, OnboardingStep step)
    {
        File.WriteAllText(FilePath, text);

        var local = new LocalProfile(_folder, Catalog);
        var profile = local.Profile;

        Assert.Equal((name, character, level, step), (profile.Name, profile.CharacterId, profile.HighestReachedLevel, profile.OnboardingStep));
        // The player's own progression reads the same level back from the rating it stands for.
        Assert.Equal(level, local.Player.Profile.ProgressionData.MaxReachedLevel);
        // The step is not listed among the flags, and "x" is dropped because "yes" is a string and
        // not a boolean.
        Assert.Empty(profile.Flags);
        // One bad field does not condemn the file: it is read field by field and not set aside.
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }
}
