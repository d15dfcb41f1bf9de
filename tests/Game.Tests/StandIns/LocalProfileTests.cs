using Vantor.Foundation.Satchel.Definitions;
using Vantor.Game.StandIns;
using Vantor.Meta.Model.SatchelModel;

namespace Game.Tests.StandIns;

/// <summary>The local profile in a folder of its own: what its commands keep across a restart, and files it cannot use.</summary>
public sealed class LocalProfileTests : IDisposable
{
    private static readonly ISatchelDefinitionCatalog Catalog = Vantor.Content.SampleCatalog.Load();
    private readonly string _folder = Directory.CreateTempSubdirectory("profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, LocalProfile.FileName);

    [Fact]
    public void A_new_player_starts_at_the_first_battle_and_the_commands_survive_a_restart()
    {
        var profile = new LocalProfile(_folder, Catalog);
        Assert.Equal(OnboardingStep.FirstBattle, profile.Profile.OnboardingStep);
        Assert.Equal(("Player", "knight", 1), (profile.Profile.Name, profile.Profile.CharacterId, profile.Profile.HighestReachedLevel));
        var changes = 0;
        using var subscription = profile.Subscribe(() => changes++);

        profile.Execute(new GoToNextOnboardingStepCommand());
        profile.Execute(new RenameCommand("  Ada  "));
        profile.Execute(new SelectCharacterCommand("ranger"));
        profile.Execute(new ApplyBoolAttributeCommand("Tutorial/Seen", true));

        Assert.Equal(4, changes);
        var again = new LocalProfile(_folder, Catalog).Profile;
        Assert.Equal((OnboardingStep.NewTavernEquipment, "Ada", "ranger"), (again.OnboardingStep, again.Name, again.CharacterId));
        Assert.True(again.Flags["Tutorial/Seen"]);
    }

    [Fact]
    public void The_last_step_stays_and_a_disposed_subscription_hears_nothing()
    {
        var profile = new LocalProfile(_folder, Catalog, OnboardingStep.Leaderboard);
        var changes = 0;
        profile.Subscribe(() => changes++).Dispose();

        profile.Execute(new GoToNextOnboardingStepCommand());

        Assert.Equal(OnboardingStep.Leaderboard, profile.Profile.OnboardingStep);
        Assert.Equal(0, changes);
    }

    public static TheoryData<Vantor.Meta.Model.SatchelModel.IPlayerCommand> Refused => new()
    {
        new RenameCommand("   "),
        new RenameCommand(new string('a', LocalProfile.MaxNameLength + 1)),
        new RenameCommand("a\nb"),
        new SelectCharacterCommand("no-such-hero"),
        new ApplyBoolAttributeCommand(SatchelProfile.OnboardingStepAttribute, true),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_command_a_player_may_not_run_is_refused_and_changes_nothing(Vantor.Meta.Model.SatchelModel.IPlayerCommand command)
    {
        var profile = new LocalProfile(_folder, Catalog);
        var before = File.ReadAllText(FilePath);
        var changes = 0;
        using var subscription = profile.Subscribe(() => changes++);

        Assert.Throws<ArgumentException>(() => profile.Execute(command));

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(0, changes);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_file_that_does_not_parse_is_set_aside_and_a_new_player_starts(string text)
    {
        File.WriteAllText(FilePath, text);

        var profile = new LocalProfile(_folder, Catalog);

        Assert.Equal(OnboardingStep.FirstBattle, profile.Profile.OnboardingStep);
        Assert.Equal(text, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains("\"Onboarding/Step\": 1", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"name":7,"character":"ranger","highestReachedLevel":-3,"attributes":{"Onboarding/Step":3,"x":"yes"}}""", "Player", "ranger", 1, OnboardingStep.SecondBattle)]
    [InlineData("""{"name":"Bo","attributes":{"Onboarding/Step":99}}""", "Bo", "knight", 1, OnboardingStep.FirstBattle)]
    [InlineData("""{"name":"Bo","highestReachedLevel":4}""", "Bo", "knight", 4, OnboardingStep.Undefined)]
    public void Fields_of_the_wrong_kind_fall_back_to_a_new_players_and_an_absent_step_is_undefined(string text, string name, string character,
        int level, OnboardingStep step)
    {
        File.WriteAllText(FilePath, text);

        var profile = new LocalProfile(_folder, Catalog).Profile;

        Assert.Equal((name, character, level, step), (profile.Name, profile.CharacterId, profile.HighestReachedLevel, profile.OnboardingStep));
        Assert.Empty(profile.Flags);
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }
}
