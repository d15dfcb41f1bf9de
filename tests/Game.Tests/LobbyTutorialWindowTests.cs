using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// The lobby tutorial under Xvfb on a fresh "--profile" folder, as a new player meets it over three starts: the opening
/// comics are paged through, then the lobby dims around Battle with the mentor and a click starts the tutorial battle,
/// which the window closes in the middle; the next start asks for Battle again and plays the tutorial battle to its
/// result, and back in the lobby the tap-to-continue
/// ends on a tap or after its delay; the rename popup then takes a typed name and the soft hint's Battle ends the lobby's
/// steps, so the next start keeps the name and shows no rename. The player is the one the game's own peer keeps in
/// the profile's folder. A player who leaves the lobby during a step (the Shop with a purchase, the leaderboards) and
/// comes back still moves it on with Battle. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class LobbyTutorialWindowTests : IDisposable
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(3);
    private readonly string _profile = Directory.CreateTempSubdirectory("lobby-profile-").FullName;
    private GameSession? _game;

    public void Dispose()
    {
        _game?.Dispose();
        Directory.Delete(_profile, recursive: true);
    }

    [Fact]
    public void A_new_player_is_led_from_Battle_through_the_tap_to_the_rename()
    {
        _game = GameSession.Start(700, GiveUp, "--profile", _profile, "--mode", "satchel-short", "--seed", "7");
        PageThroughComics(_game);
        _game.WaitFor(static l => l == "lobby Default");
        var report = _game.WaitUntil(static r => r.Button("battle") is not null && r.Button("quit") is not null);
        var (battle, quit) = (report.Button("battle")!.Value, report.Button("quit")!.Value);
        // The tough hint's frame settles on Battle.
        _game.WaitUntil(r => r.MetaFrame is { } f && Math.Abs(f.Centre.X - battle.Centre.X) <= 3 && Math.Abs(f.Centre.Y - battle.Centre.Y) <= 3);
        _game.ShotSettled("meta-first.png", TimeSpan.FromSeconds(1), Inset(quit), Inset(battle));
        var dimmedQuit = _game.Brightness("meta-first.png", Inset(quit));
        var litBattle = _game.Brightness("meta-first.png", Inset(battle));

        _game.Click(battle.Centre);
        _game.WaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
        _game.WaitUntil(static r => r.TutorialStep is not null);
        WaitForStep(_game, 2);
        _game.CloseCleanly();
        var data = _game.UserFolder("data");

        // The second start: the battle closed in the middle was not passed, so Battle is asked for again and starts
        // the tutorial battle; played out, its result passes the step, and back in the lobby come the mentor and the
        // tap-to-continue popup, whose tap after its delay advances the step.
        using (var second = GameSession.StartFresh(700, GiveUp, data, "--profile", _profile, "--mode", "satchel-short"))
        {
            second.WaitFor(static l => l == "lobby Default");
            WaitForStep(second, 1);
            Assert.DoesNotContain(second.Seen, static l => l.StartsWith("button next", StringComparison.Ordinal));
            var again = second.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value;
            second.WaitUntil(r => r.MetaFrame is { } f && Math.Abs(f.Centre.X - again.Centre.X) <= 3 && Math.Abs(f.Centre.Y - again.Centre.Y) <= 3);
            second.Click(again.Centre);
            second.WaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
            second.WaitUntil(static r => r.TutorialStep is not null);
            WaitForStep(second, 2);
            TutorialBattleDrive.PlayToResultAndLeave(second, GiveUp);
            second.WaitUntil(static r => r.Button("catcher") is not null);
            // Taken while the popup stands (the look's choice replaces the lobby once it ends), again until its dim
            // has faded in.
            second.ShotUntil("meta-tap.png", () => dimmedQuit < 0.6 * second.Brightness("meta-tap.png", Inset(quit)));
            Assert.True(dimmedQuit < 0.6 * second.Brightness("meta-tap.png", Inset(quit)), "the screen around Battle was not dimmed");
            Assert.True(litBattle > 0.8 * second.Brightness("meta-tap.png", Inset(battle)), "Battle itself was dimmed");
            // The popup ends on its own once its delay has passed (a tap before that ends it sooner, as the popup's
            // own tests show). A click here could land after it closed, on the rename popup, and take the name
            // field's focus away, so the step is awaited instead.
            WaitForStep(second, 3);

            // Personalization: a new player first chooses a look, then the focused name field takes the typed name,
            // Done keeps it.
            ChooseLookAndName(second, "meta-rename.png");

            // The soft hint on Battle once the rename popup has gone: its press starts the second battle and ends the
            // lobby's steps.
            second.ClickStill("battle", static r => r.Button("done") is null);
            second.WaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
            WaitForStep(second, 4);
            second.CloseCleanly();
        }

        // The next start keeps the name and asks for it no more.
        using var third = GameSession.StartFresh(700, GiveUp, data, "--profile", _profile);
        third.WaitFor(static l => l == "lobby Default");
        third.WaitUntil(static r => r.Button("battle") is not null);
        // Two seconds of its lines read, so the check below sees a rename popup that came in them.
        third.Settle(TimeSpan.FromSeconds(2));
        third.CloseCleanly();
        Assert.DoesNotContain(third.Seen, static l => l.StartsWith("button done", StringComparison.Ordinal));
        var (_, kept) = PeerAccounts.OnlyPlayer(_profile);
        var look = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load()).GetDefinitions().AvatarDefinitionItems[1].ViewId;
        Assert.Equal(look, Veltrix.Domain.Model.Bundles.BundleAttributeProviderCompanion.GetString(kept.Profile.Attributes, Vantor.Meta.Model.PlayerAttributes.AvatarAttr, string.Empty));
        Assert.Equal(("ada", 4), (kept.Profile.Name, Veltrix.Domain.Model.Bundles.BundleAttributeProviderCompanion.GetInt(kept.Profile.Attributes, Vantor.Meta.Model.PlayerAttributes.OnboardingStep, 0)));
        Assert.False(File.Exists(Path.Combine(_profile, "profile.json")));
    }

    [Fact]
    public void A_visit_elsewhere_during_a_lobby_step_keeps_the_step_so_Battle_back_in_the_lobby_moves_it_on()
    {
        _game = GameSession.Start(740, GiveUp, "--profile", _profile, "--mode", "satchel-short", "--seed", "7");
        ComicsClicks.PageThrough(_game);
        _game.WaitFor(static l => l == "lobby Default");
        WaitFramed(_game);
        // A frame after the cut-out the step waits for Battle's press; the player goes shopping first and buys.
        _game.WaitDrawn();
        _game.Click(_game.Report.Button("shop")!.Value.Centre);
        var pack = _game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.ToldRows.Any(static x => x.Text.Contains("starter-pack", StringComparison.Ordinal)))
            .ToldRows.First(static x => x.Text.Contains("starter-pack", StringComparison.Ordinal));
        _game.Click(pack.Plate.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("popup/buy") is not null).Button("popup/buy")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "LootBoxUnpacking" && r.Button("collect") is not null).Button("collect")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.Button("home") is not null).Button("home")!.Value.Centre);
        _game.WaitFor(static l => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" soft 50 hard 50 ", StringComparison.Ordinal));

        // Home again: Battle of the lobby built anew starts the tutorial battle and moves the step on.
        _game.Click(WaitFramed(_game).Centre);
        _game.WaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
        WaitForStep(_game, 2);
        TutorialBattleDrive.PlayToResultAndLeave(_game, GiveUp);
        // The next step follows the battle: the tap-to-continue, not the welcome and Battle again.
        _game.WaitUntil(static r => r.Button("catcher") is not null);
        WaitForStep(_game, 3);

        ChooseLookAndName(_game, null);

        // The soft hint on Battle stands; the player looks at the leaderboards first and comes back.
        _game.Click(_game.WaitDrawn(static r => r.MetaHint && r.Button("done") is null && r.LobbyScreen == "Default" && r.Button("leaderboards") is not null)
            .Button("leaderboards")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Leaderboards" && r.Button("back") is not null).Button("back")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.MetaHint);
        _game.ClickStill("battle", static r => r.MetaHint);
        _game.WaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
        WaitForStep(_game, 4);
        _game.CloseCleanly();
    }

    // The second look, then "ada" typed over the offered name into the focused field, kept by Done.
    private static void ChooseLookAndName(GameSession game, string? shot)
    {
        var avatar = game.WaitUntil(static r => r.Button("avatar/1") is not null && r.Button("confirm-avatar") is not null);
        game.ClickTaken(avatar.Button("avatar/1")!.Value.Centre, "avatar/1");
        game.Click(game.Report.Button("confirm-avatar")!.Value.Centre);
        var done = game.WaitDrawn(static r => r.Button("done") is not null && r.Focused is not null).Button("done")!.Value;
        game.Key("BackSpace", "Player".Length);
        game.Type("ada");
        game.WaitDrawn(static r => r.Focused?.EndsWith("ada", StringComparison.Ordinal) == true);
        if (shot is not null)
        {
            game.Shot(shot);
        }

        game.Click(done.Centre);
        game.WaitFor(static l => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" name 'ada' ", StringComparison.Ordinal));
    }

    // The tough hint's cut-out settles on Battle; where Battle stands.
    private static GameReport.Box WaitFramed(GameSession game)
    {
        var battle = game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("battle") is not null).Button("battle")!.Value;
        game.WaitUntil(r => r.MetaFrame is { } f && Math.Abs(f.Centre.X - battle.Centre.X) <= 3 && Math.Abs(f.Centre.Y - battle.Centre.Y) <= 3);
        return battle;
    }

    /// <summary>
    /// The opening comics before the lobby: a drawn picture over the dimmed start screen, Next twice, then the last
    /// page's own button; the lobby waits for it.
    /// </summary>
    private static void PageThroughComics(GameSession game)
    {
        var next = game.WaitUntil(static r => r.Button("next") is not null).Button("next")!.Value;
        // The picture stands above the button, as the view lays them out (its scale read off the button's width).
        var scale = next.Width / 220.0;
        var picture = new GameReport.Box(next.Centre.X - (int)(300 * scale), next.Centre.Y - (int)(440 * scale), (int)(600 * scale), (int)(300 * scale));
        var shade = new GameReport.Box(10, 10, 40, 40);
        game.ShotSettled("popup-comics.png", TimeSpan.FromMilliseconds(500), picture, shade);
        Assert.True(game.DistinctColors("popup-comics.png", picture) > 20, "the comics page shows no picture");
        Assert.True(game.Brightness("popup-comics.png", picture) > 3 * game.Brightness("popup-comics.png", shade) + 0.02,
            "the page does not stand out of the dimmed screen");
        Assert.DoesNotContain(game.Seen, static l => l.StartsWith("lobby ", StringComparison.Ordinal));
        ComicsClicks.PageThrough(game, holdsLobby: true);
    }

    private static void WaitForStep(GameSession game, int step)
    {
        // The step may have come before the lines waited for since.
        var line = "meta: onboarding step " + step.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!game.Seen.Contains(line))
        {
            game.WaitFor(l => l == line);
        }
    }

    private static GameReport.Box Inset(GameReport.Box box) => new(box.Left + 10, box.Top + 10, box.Width - 20, box.Height - 20);
}
