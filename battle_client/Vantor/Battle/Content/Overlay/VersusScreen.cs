using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The versus screen before the first round: both players' names, ratings and characters; it fades in. In a squad
/// battle each half is headed by its side and names the side's other players under its own.
/// </summary>
internal sealed class VersusScreen
{
    public VersusScreen(RectTransform root)
    {
        Rect = Stretched(SatchelOverlayView.VersusName, root);
        Fill(Rect, OverlayColors.Screen);
        Label(Layout.At("vs", Rect, Anchor.Centre, VsSize), "VS", 52, OverlayColors.Gold);
        (_protagonistSide, _protagonistTeam) = Side(Rect, "protagonist", 0, OverlayColors.Text);
        (_enemySide, _enemyTeam) = Side(Rect, "enemy", 0.5f, OverlayColors.Defeat);
        HudMotion.FadeIn(Rect);
        Rect.SceneObject.IsActive = false;

        // A player's name above their rating above their character, in the middle of their half of the screen; the
        // side's heading above and its other players below stand only in a squad battle.
        static (TextLabel Heading, TextLabel Team) Side(RectTransform parent, string who, float from, Color color)
        {
            var half = Stretched(who, parent);
            (half.AnchorMin, half.AnchorMax) = (new Vector2(from, 0), new Vector2(from + 0.5f, 1));
            // Drawn in a little towards the vs.
            var toward = (from == 0 ? 1 : -1) * SideWidth / 4;
            var heading = Label(Layout.At(who + "-side", half, Anchor.Centre, new Vector2(SideWidth, 20), new Vector2(toward, -66)), string.Empty, 14, color);
            Label(Layout.At(who + "-name", half, Anchor.Centre, new Vector2(SideWidth, 36), new Vector2(toward, -34)), string.Empty, 26, color);
            Label(Layout.At(who + "-rating", half, Anchor.Centre, new Vector2(SideWidth, 24), new Vector2(toward, 0)), string.Empty, 16, OverlayColors.Gold);
            Label(Layout.At(who + "-character-id", half, Anchor.Centre, new Vector2(SideWidth, 22), new Vector2(toward, 26)), string.Empty, 14, OverlayColors.Dim);
            var team = Label(Layout.At(who + "-team", half, Anchor.Centre, new Vector2(SideWidth, 20), new Vector2(toward, 50)), string.Empty, 14, color);
            heading.SceneObject.IsActive = team.SceneObject.IsActive = false;
            return (heading, team);
        }
    }

    private readonly TextLabel _protagonistSide;
    private readonly TextLabel _protagonistTeam;
    private readonly TextLabel _enemySide;
    private readonly TextLabel _enemyTeam;
    private string _allies = string.Empty;
    private string _enemies = string.Empty;

    private const float SideWidth = 260;
    private static readonly Vector2 VsSize = new(120, 70);

    public RectTransform Rect { get; }

    /// <summary>Whether the view model asked for the screen last.</summary>
    public bool Shown { get; private set; }

    public void Bind(IViewModel vm, OverlayBindings b)
    {
        var versus = Rect;
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistNameId, v => SatchelOverlayView.Text(versus, "protagonist-name").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyNameId, v => SatchelOverlayView.Text(versus, "enemy-name").Text = v);
        b.Integer(vm, VersusScreenPresentationSystem.ProtagonistRatingId, v => NumberText.Set(SatchelOverlayView.Text(versus, "protagonist-rating"), "\u2605 ", v));
        b.Integer(vm, VersusScreenPresentationSystem.EnemyRatingId, v => NumberText.Set(SatchelOverlayView.Text(versus, "enemy-rating"), "\u2605 ", v));
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistCharacterId, v => SatchelOverlayView.Text(versus, "protagonist-character-id").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyCharacterId, v => SatchelOverlayView.Text(versus, "enemy-character-id").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistTeamId, v => _allies = v, ShowSides);
        b.Text(vm, VersusScreenPresentationSystem.EnemyTeamId, v => _enemies = v, ShowSides);
        b.Boolean(vm, VersusScreenPresentationSystem.ShowVersusId, v =>
        {
            Shown = v;
            versus.SceneObject.IsActive = v;
        });
    }

    /// <summary>The heading of the local player's half, empty outside a squad battle.</summary>
    public string ProtagonistSideText => _protagonistSide.SceneObject.IsActive ? _protagonistSide.Text : string.Empty;

    public string EnemySideText => _enemySide.SceneObject.IsActive ? _enemySide.Text : string.Empty;

    /// <summary>The line under the local player that names the teammates, empty outside a squad battle.</summary>
    public string ProtagonistTeamText => _protagonistTeam.SceneObject.IsActive ? _protagonistTeam.Text : string.Empty;

    public string EnemyTeamText => _enemyTeam.SceneObject.IsActive ? _enemyTeam.Text : string.Empty;

    // A battle with more than one player a side is a squad battle; a duel keeps its two names alone.
    private void ShowSides()
    {
        var squad = _allies.Length > 0 || _enemies.Length > 0;
        _protagonistSide.SceneObject.IsActive = _enemySide.SceneObject.IsActive = squad;
        if (squad)
        {
            _protagonistSide.Text = Vantor.Game.DisplayNames.Text(null, YourSideKey, "Your team");
            _enemySide.Text = Vantor.Game.DisplayNames.Text(null, OtherSideKey, "Opponents");
        }

        Team(_protagonistTeam, _allies);
        Team(_enemyTeam, _enemies);

        static void Team(TextLabel line, string names)
        {
            line.SceneObject.IsActive = names.Length > 0;
            line.Text = names.Length > 0 ? Vantor.Game.DisplayNames.Count(null, WithKey, "with {1}", 0, names) : string.Empty;
        }
    }

    /// <summary>The language table's keys of the squad battle's lines.</summary>
    public const string YourSideKey = "loc_battle_versus_your_team";
    public const string OtherSideKey = "loc_battle_versus_opponents";
    public const string WithKey = "loc_battle_versus_with";

    /// <summary>Through the view model's key where there is one, so the screen's presentation hears it too.</summary>
    public void Hide(IMutableProperty<bool>? showKey)
    {
        if (showKey is not null)
        {
            showKey.Value = false;
        }
        else
        {
            Rect.SceneObject.IsActive = false;
        }

        Shown = false;
    }
}
