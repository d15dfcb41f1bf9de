using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The result screen over the finished board: title, reason, the players' rows, lives, rating, tavern, leaderboard and
/// Leave; what it says grows in.
/// </summary>
internal sealed class ResultScreen
{
    private readonly WidgetButton _leave;
    private readonly TextLabel _resultReason;
    private readonly TextLabel _resultTeam;
    private readonly TextLabel _resultLives;
    private readonly TextLabel _resultRating;
    private readonly TextLabel _resultTavern;
    private readonly TextLabel _resultLeaderboard;
    private readonly OverlayBar _tavernProgress;
    private int _rating;
    private int _ratingDelta;
    private string _notRated = string.Empty;
    private int _leaderboardPoints;
    private int _leaderboardDiff;
    private bool _leaderboardAvailable;
    private string _tavernId = string.Empty;
    private int _tavernValue;
    private string _team = string.Empty;
    private string _teammate = string.Empty;
    private bool _teammateNeverJoined;

    /// <param name="overlay">The overlay's view model, whose players the rows show; none shows no rows.</param>
    public ResultScreen(RectTransform root, ViewModelBase? overlay, Action leave)
    {
        Rect = Stretched(SatchelOverlayView.ResultName, root);
        // The finished board takes no more presses.
        Backing(Rect, OverlayColors.Screen);

        // The screen covers the board at once; what it says grows in over it.
        var content = Stretched("content", Rect);
        // Down the screen's middle, each at its rise above (below, when negative) the centre.
        RectTransform At(string name, Vector2 size, float rise) => Layout.At(name, content, Anchor.Centre, size, new Vector2(0, -rise));
        // Over the title, a squad battle's teammates: the outcome is the side's.
        _resultTeam = Label(At("team", new Vector2(LineWidth, 20), 160), string.Empty, 14, OverlayColors.Text);
        _resultTeam.SceneObject.IsActive = false;
        Title = Label(At("title", new Vector2(LineWidth, 64), 118), string.Empty, 48, OverlayColors.Victory);
        _resultReason = Label(At("reason", new Vector2(LineWidth, 20), 78), string.Empty, 14, OverlayColors.Dim);
        if (overlay is not null)
        {
            PlayerRows = new ResultPlayerRows(At(ResultPlayerRows.RootName, ResultPlayerRows.Size, 40), overlay);
        }

        _resultLives = Label(At("lives", new Vector2(LineWidth, Line), 0), string.Empty, 16, OverlayColors.Health);
        _resultRating = Label(At("rating", new Vector2(LineWidth, 24), -24), string.Empty, 18, OverlayColors.Gold);
        _resultTavern = Label(At("tavern", new Vector2(LineWidth, Line), -50), string.Empty, 14, OverlayColors.Text);
        _tavernProgress = OverlayBar.Build(At("tavern progress", new Vector2(ProgressWidth, LayoutStyle.Default.BarHeight), -68), OverlayColors.Gold, 1);
        _tavernProgress.Text.SceneObject.IsActive = false;
        _tavernProgress.Rect.SceneObject.IsActive = false;
        _resultLeaderboard = Label(At("leaderboard", new Vector2(LineWidth, Line), -88), string.Empty, 14, OverlayColors.Crystal);
        _leave = Button(At(SatchelOverlayView.LeaveName, LeaveSize, -136), "Leave", 20, OverlayColors.Button, leave);
        HudMotion.GrowIn(content, 0.8f, 0.35f);
        Rect.SceneObject.IsActive = false;
    }

    // The lines in the HUD's smaller type.
    private const float LineWidth = 400;
    private const float Line = 22;
    private const float ProgressWidth = 220;
    private static readonly Vector2 LeaveSize = new(160, 44);

    public RectTransform Rect { get; }

    public TextLabel Title { get; }

    public ResultPlayerRows? PlayerRows { get; }

    /// <summary>The language table's key of the line naming the teammates as {1}.</summary>
    public const string TeamKey = "loc_result_team";

    /// <summary>The same line when the squad's teammate, as {1}, never joined the battle.</summary>
    public const string TeamNeverJoinedKey = "loc_result_team_never_joined";

    /// <summary>The line naming a squad battle's teammates; empty in a duel.</summary>
    public string TeamText => _resultTeam.SceneObject.IsActive ? _resultTeam.Text : string.Empty;

    public void Bind(IViewModel vm, OverlayBindings b)
    {
        b.Text(vm, OverlayKeys.BattleResult, v =>
        {
            Title.Text = v switch
            {
                "victory" => "Victory",
                "defeat" => "Defeat",
                "draw" => "Draw",
                "over" => "Battle over",
                _ => v,
            };
            Title.Color = v == "defeat" ? OverlayColors.Defeat : v is "draw" or "over" ? OverlayColors.Text : OverlayColors.Victory;
        });
        b.Text(vm, OverlayKeys.BattleFinishReason, v => _resultReason.Text = v switch
        {
            "PlayerSurrender" => "A player surrendered",
            "PlayersLeave" => "A player left the battle",
            _ => string.Empty,
        });
        // Once the scene is switching, a second Leave would do nothing.
        b.Boolean(vm, OverlayKeys.BattleSwitchSceneInProgress, v =>
        {
            _leave.Interactable = !v;
            _leave.Caption.Text = v ? "Leaving\u2026" : "Leave";
        });
        b.Text(vm, OverlayKeys.VersusProtagonistTeam, v => _team = v, ShowTeam);
        b.Text(vm, OverlayKeys.TeammateNickname, v => _teammate = v, ShowTeam);
        b.Boolean(vm, OverlayKeys.TeammateNeverJoined, v => _teammateNeverJoined = v, ShowTeam);
        b.Integer(vm, OverlayKeys.ProtagonistLives, v => _resultLives.Text = Vantor.Game.DisplayNames.Count(null, "loc_result_lives", "\u2665 {0} lives", v));
        b.Integer(vm, OverlayKeys.BattlePlayerRating, v => _rating = v, ShowRating);
        b.Integer(vm, OverlayKeys.BattlePlayerRatingDelta, v => _ratingDelta = v, ShowRating);
        b.Text(vm, OverlayKeys.BattleNotRated, v => _notRated = v, ShowRating);
        b.Text(vm, OverlayKeys.BattleTavernId, v => _tavernId = v, ShowTavern);
        b.Integer(vm, OverlayKeys.BattleTavernValue, v => _tavernValue = v, ShowTavern);
        b.Float(vm, OverlayKeys.BattleTavernProgress, v =>
        {
            _tavernProgress.SetMax(1000);
            _tavernProgress.SetValue(float.IsFinite(v) ? (int)(Math.Clamp(v, 0, 1) * 1000) : 0);
        });
        b.Boolean(vm, OverlayKeys.LeaderboardIsAvailable, v => _leaderboardAvailable = v, ShowLeaderboard);
        b.Integer(vm, OverlayKeys.LeaderboardPointsCurrent, v => _leaderboardPoints = v, ShowLeaderboard);
        b.Integer(vm, OverlayKeys.LeaderboardPointsDiff, v => _leaderboardDiff = v, ShowLeaderboard);
    }

    // A teammate who never came did not play the battle beside the player: the line says so rather than "played with".
    private void ShowTeam()
    {
        _resultTeam.SceneObject.IsActive = _team.Length > 0;
        _resultTeam.Text = _team.Length == 0 ? string.Empty
            : _teammateNeverJoined && _teammate.Length > 0 ? Vantor.Game.DisplayNames.Count(null, TeamNeverJoinedKey, "{1} never joined the battle", 0, _teammate)
            : Vantor.Game.DisplayNames.Count(null, TeamKey, "Played with {1}", 0, _team);
    }

    // Without a result model (a local battle) both stay 0, and there is nothing to show.
    private void ShowRating()
    {
        // A battle the backend did not rate says so where its rating would stand.
        if (_notRated.Length > 0)
        {
            _resultRating.Text = _notRated;
            return;
        }

        if (_rating == 0 && _ratingDelta == 0)
        {
            _resultRating.SetText(default);
            return;
        }

        NumberText.WithDelta(_resultRating, "Rating ", _rating, _ratingDelta);
    }

    private void ShowTavern()
    {
        _tavernProgress.Rect.SceneObject.IsActive = _tavernId.Length > 0;
        if (_tavernId.Length == 0)
        {
            _resultTavern.SetText(default);
            return;
        }

        // The tavern by its name and the level the battle leaves the player at, as the lobby's header reads them.
        _resultTavern.Text = Vantor.Game.DisplayNames.Count(null, "loc_result_tavern", "{1} \u00b7 level {0}", _tavernValue,
            Vantor.Game.DisplayNames.Of(Reactive.Adapters.LocalizedEntityType.TavernFullName, _tavernId));
    }

    private void ShowLeaderboard()
    {
        if (!_leaderboardAvailable)
        {
            _resultLeaderboard.SetText(default);
            return;
        }

        NumberText.WithDelta(_resultLeaderboard, "Leaderboard ", _leaderboardPoints, _leaderboardDiff);
    }
}
