using global::Vantor.Battle;
using global::Vantor.Battle.Content.Overlay;
using global::Vantor.Definitions;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>A whole local battle against the bot played through the drawn HUD's own controls, on a fake clock.</summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayLocalBattleTests : IDisposable
{
    private const int MaxFrames = 20 * 60 * 5;
    // First: the harness's host is made in it and so logs to the listener below.
    private readonly HeadlessHost _host = new();
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    private readonly string? _title = Application.Title;
    private readonly List<string> _log = [];
    private readonly List<string> _errors = [];

    public OverlayLocalBattleTests()
    {
        Screen.SetSize(1280, 720);
        Application.Title = "Vantor";
        PlayhostLog.MessageReceived += Record;
    }

    public void Dispose()
    {
        PlayhostLog.MessageReceived -= Record;
        Screen.SetSize(_screen.Width, _screen.Height);
        Application.Title = _title;
        _host.Dispose();
    }

    [Fact]
    public void Ready_clicks_play_the_match_to_the_result_screen_and_Escape_leaves_it()
    {
        // Against the strong named bot, whom a player who only readies cannot beat.
        using var harness = new LocalBattleHarness(seed: 7, botId: "bot-sorrel");
        _ = harness.Scenes.SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        SatchelOverlayView? view = null;
        Assert.True(LocalBattleHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<SatchelOverlayView>()) is { Input: not null }, 400));
        var titles = new List<string>();
        var versusSeen = false;
        var waited = 0;
        var roundResults = new HashSet<string>();

        var finished = LocalBattleHarness.StepUntil(() => view!.IsResultShown, MaxFrames, () =>
        {
            versusSeen |= view!.IsVersusShown;
            if (view.IsRoundResultShown)
            {
                roundResults.Add(view.RoundResultText.Text);
            }
            if (Application.Title is { } title && (titles.Count == 0 || titles[^1] != title))
            {
                titles.Add(title);
            }

            if (view.FindControl(SatchelOverlayView.ReadyName) is not { ActiveInHierarchy: true } ready || view.IsVersusShown)
            {
                return;
            }

            if (ready.GetComponent<Button>()!.Interactable)
            {
                Click(ready);
            }
            else
            {
                // The world took the click: the control waits for the opponent.
                waited++;
            }
        });

        Assert.True(finished, "no result screen");
        Assert.True(versusSeen);
        Assert.True(waited > 0);
        Assert.NotEmpty(roundResults);
        Assert.Subset(new HashSet<string> { "Round won", "Round lost", "Round drawn" }, roundResults);
        Assert.False(view!.IsVersusShown);
        // A player who only readies loses to the bot.
        Assert.Equal("Defeat", view.ResultTitle.Text);
        // The window's title follows the rounds (the short match has two; with two lives it may go past them).
        Assert.Equal(["Vantor", "Vantor \u2014 Round 1 / 3", "Vantor \u2014 Round 2 / 3"], titles.Take(3));
        var line = Assert.Single(_log, static m => m.Contains("battle result", StringComparison.Ordinal));
        // A log handler may stamp the time before it.
        Assert.EndsWith("[SatchelBattleFinishPresentationSystem] battle result: defeat", line, StringComparison.Ordinal);

        Playhost.Input.SetKey(KeyCode.Escape, true);
        LocalBattleHarness.Step();
        Playhost.Input.SetKey(KeyCode.Escape, false);
        Playhost.Input.BeginFrame();
        Assert.True(LocalBattleHarness.StepUntil(() => harness.Results.LastBattleResult is not null && harness.Scenes.ActualScene == SceneId.Meta, 20 * 30));
        // The HUD went with the battle scene, its subscriptions released without a fault, and the title is the game's again.
        LocalBattleHarness.Step(5);
        Assert.Null(Scene.FindFirstObjectOfType<SatchelOverlayView>());
        Assert.Empty(_errors);
        Assert.Equal("Vantor", Application.Title);
    }

    private void Record(LogMessage message)
    {
        _log.Add(message.Text);
        if (message.Type is LogType.Exception or LogType.Error)
        {
            _errors.Add(message.Text);
        }
    }

    private static void Click(SceneObject control)
    {
        ControlTap.Queue(control);
        LocalBattleHarness.Step();
        Playhost.Input.BeginFrame();
    }
}
