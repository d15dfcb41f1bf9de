using Deduz;
using Desktop.Tests;
using Game.Tests.Support;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;

namespace Game.Tests.Startup;

/// <summary>
/// A day's track step reached and left uncollected when the day's board starts anew, for a player at each step of the
/// onboarding that starts on the lobby: the missed-rewards popup waits only while a guide stands on the lobby, comes at
/// the first lobby no guide stands on, and pays once. The first battle's step leaves the lobby only through its battle;
/// the second battle's step, which has the mentor's word on Battle until then, is moved on here as Battle's click
/// moves it, its battle left aside.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class OnboardingRewardsTests
{
    // The first step of the day's track and its coins.
    private const int Reached = 20;
    private const int Coins = 25;

    public static TheoryData<OnboardingStep, bool> Steps => new()
    {
        // The step, and whether a guide stands on the first lobby (the mentor's tap to go on, the character and name
        // asked for, then the mentor's word on Battle).
        { OnboardingStep.Undefined, false },
        { OnboardingStep.NewTavernEquipment, true },
        { OnboardingStep.SecondBattle, true },
        { OnboardingStep.NewTavernCharacter, false },
        { OnboardingStep.Leaderboard, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_missed_track_step_is_paid_once_in_its_popup_at_the_first_lobby_no_guide_stands_on(OnboardingStep step, bool guided)
    {
        var clock = new MovableClock();
        using var harness = new StartupHarness(new MetaGameOptions { Clock = clock });
        var id = harness.Account(step, new CheatAddCurrencyCommand { Currency = "daily_quest_point", Amount = Reached });
        // The day's board starts anew before the sign-in, which keeps the reached step as missed.
        clock.MoveOn(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var player = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        var before = Soft(player);

        if (guided)
        {
            // The guide answered, the popup still waits for the next lobby: until then nothing is shown or paid.
            Assert.True(StartupHarness.StepUntil(() => Answer() && player.Player!.Profile.OnboardingStep != (int)OnboardingStep.NewTavernEquipment
                && ClientPrefs.NamedPlayer == id), "the guide did not end" + Seen());
            StartupHarness.Step(30);
            Assert.Null(Collect());
            Assert.Equal(before, Soft(player));
            Reload(harness);

            // Either guide ends in the second battle's step: the next start asks nothing, but the mentor's word stands
            // on Battle until that battle, so nothing yet.
            Assert.Equal((int)OnboardingStep.SecondBattle, StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Profile.OnboardingStep);
            Assert.True(StartupHarness.StepUntil(static () => BattleHinted()), "no word on Battle at the next start" + Seen());
            // Past the lobby's rating animation and the popups before this one, which come first at an open lobby.
            StartupHarness.Step(100);
            Assert.Null(Collect());
            Assert.Equal(before, Soft(StartupHarness.Kernel.RequireProperty<IPlayerModel>()));
            var moved = StartupHarness.Kernel.RequireProperty<IPlayerModel>().ExecuteCommand(new GoToNextOnboardingStepCommand(), CancellationToken.None);
            Assert.True(StartupHarness.StepUntil(() => moved.IsCompletedSuccessfully), "the step did not move on" + Seen());
            Reload(harness);
        }

        PlateView? popup = null;
        Assert.True(StartupHarness.StepUntil(() => Answer() && (popup = Collect()) is not null), "no missed-rewards popup at step " + step + Seen());
        popup!.Buttons[MissedRewardsBasePopup.CollectKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Collect() is null && Soft(StartupHarness.Kernel.RequireProperty<IPlayerModel>()) == before + Coins),
            "the popup stayed or did not pay" + Seen());

        // The next start has nothing missed left.
        Reload(harness);
        StartupHarness.Step(60);
        Assert.Null(Collect());
        Assert.Equal(before + Coins, Soft(StartupHarness.Kernel.RequireProperty<IPlayerModel>()));
        Assert.False(StartupHarness.Kernel.RequireProperty<Vantor.Model.IQuestsModel>().HasMissedProgressionRewards);
    }

    // Answers what the second battle's step asks for, a character, then a name; true once nothing is asked.
    private static bool Answer()
    {
        if (Scene.FindFirstObjectOfType<CharacterSelectionView>() is { SceneObject.ActiveInHierarchy: true, Avatars.Count: > 0, Confirm: { } confirm } selection)
        {
            if (!confirm.Interactable)
            {
                selection.Avatars[0].Control.OnClick.Invoke();
            }
            else
            {
                confirm.Control.OnClick.Invoke();
            }

            return false;
        }

        if (Scene.FindFirstObjectOfType<RenameView>() is not { SceneObject.ActiveInHierarchy: true, DoneButton: { } done } rename)
        {
            return true;
        }

        var nickname = rename.SceneObject.GetComponent<ViewModel>()?.GetString(NameId.Intern(RenamePopup.NicknameKey), required: false);
        if (nickname is not null && nickname.Value != "Ada")
        {
            nickname.Value = "Ada";
        }

        if (done.Interactable)
        {
            done.OnClick.Invoke();
        }

        return false;
    }

    // The second battle's step: its word framed on the lobby's Battle.
    private static bool BattleHinted() =>
        StartupHarness.Kernel.Storeys.OfType<MetaOnboardingService>().FirstOrDefault() is { Overlay.ActiveAnchor: { } anchor } onboarding
        && ReferenceEquals(anchor, onboarding.AnchorOf("lobby/battle"));

    private static string Seen() => "; screen " + StartupHarness.Kernel.Locate<IScreenService>().ActualScreen
        + ", popup " + StartupHarness.Kernel.Locate<IPopupService>().ActualPopup
        + ", step " + StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Profile.OnboardingStep
        + ", missed kept " + StartupHarness.Kernel.RequireProperty<Vantor.Model.IQuestsModel>().HasMissedProgressionRewards;

    private static int Soft(IPlayerModel player) => player.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);

    // The missed-rewards popup on the screen, by its Collect button.
    private static PlateView? Collect() =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<PlateView>()).OfType<PlateView>()
            .FirstOrDefault(static v => v.Buttons.ContainsKey(MissedRewardsBasePopup.CollectKey));

    private static void Reload(StartupHarness harness)
    {
        StartupHarness.Kernel.Locate<ApplicationService>().ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown), "the reload did not reach the lobby");
    }
}
