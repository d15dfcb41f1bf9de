using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

// The top bar: round and window title, timers and clock, gold and crystals, the battle-view toggle, Surrender.
public sealed partial class SatchelOverlayView
{
    private WidgetButton? _surrender;
    private Toggle? _showBattleItems;
    private TextLabel? _showBattleItemsCaption;
    private TextLabel? _round;
    private TextLabel? _timer;
    private TextLabel? _gold;
    private TextLabel? _crystals;
    private CountingText? _goldCount;
    private CountingText? _crystalsCount;
    private RoundClock? _clock;
    private string? _baseTitle;
    private string? _shownTitle;
    private int _shownTitleRound;
    private int _shownTitleMax;
    private float _packingTimer;
    private float _roundTimer;
    private int _roundNumber;
    private int _maxRound;

    private const float BarLabelHeight = 22;
    private const float BarButtonHeight = 20;

    private void BuildTopBar(RectTransform root)
    {
        // Across the screen's top: the round and the view toggle from the left, the timer in the middle, the surrender
        // button and the purse from the right; labels a little taller than the buttons.
        var bar = Layout.Column(root, 0).Add(TopBarName, TopBarHeight);
        Fill(bar, OverlayColors.Bar);
        RectTransform Left(string name, float x, Vector2 size) => Layout.At(name, bar, Anchor.TopLeft, size, new Vector2(x, (TopBarHeight - size.Y) / 2));
        RectTransform Right(string name, float x, Vector2 size) => Layout.At(name, bar, Anchor.TopRight, size, new Vector2(x, (TopBarHeight - size.Y) / 2));
        _round = Label(Left("round", 8, new Vector2(96, BarLabelHeight)), string.Empty, 14, OverlayColors.Text, TextAnchor.MiddleLeft);
        _showBattleItems = BuildToggle(bar, new Vector2(108, -3), new Vector2(104, 20));
        _timer = Label(Layout.At("timer", bar, Anchor.Top, new Vector2(160, BarLabelHeight), new Vector2(0, (TopBarHeight - BarLabelHeight) / 2)), string.Empty, 15,
            OverlayColors.Text);
        _surrender = Button(Right(SurrenderName, 6, new Vector2(84, BarButtonHeight)), "Surrender", 12, OverlayColors.Danger, () => Input?.Surrender());
        _crystals = Label(Right("crystals", 96, new Vector2(56, BarLabelHeight)), string.Empty, 14, OverlayColors.Crystal, TextAnchor.MiddleLeft);
        _gold = Label(Right(GoldName, 156, new Vector2(62, BarLabelHeight)), string.Empty, 14, OverlayColors.Gold, TextAnchor.MiddleLeft);
        _goldCount = new CountingText(_gold, _motion!, "gold", "\u25cf ");
        _crystalsCount = new CountingText(_crystals, _motion!, "crystals", "\u25c6 ");
        HudArt.Figure(_gold, "coin");
        HudArt.Figure(_crystals, "crystal");
        _clock = HudArt.Clock(bar, new Vector2(0.5f, 1), new Vector2(-92, -3), 20);
    }

    private Toggle BuildToggle(RectTransform parent, Vector2 position, Vector2 size)
    {
        (var toggle, _showBattleItemsCaption) = Toggle(ShowBattleItemsName, parent, new Vector2(0, 1), position, size, "Fight view", 12,
            OverlayColors.Button, OverlayColors.Ready, on => _showBattleItemsKey?.SetValue(on));
        return toggle;
    }

    private void ShowRound(int round, int max)
    {
        _roundNumber = round;
        _maxRound = max;
        // The match's round count is also each player's lives, and every round costs at least one life between
        // the two: the last possible round is 2 x lives - 1.
        var most = max > 0 ? (2 * max) - 1 : 0;
        if (most > 0 && round <= most)
        {
            NumberText.Pair(_round!, "Round ", round, " / ", most);
        }
        else
        {
            NumberText.Set(_round!, "Round ", round);
        }

        if (round <= 0)
        {
            return;
        }

        // A new title only when the round moves: the window shows it.
        _baseTitle ??= Application.Title ?? string.Empty;
        if (_shownTitle is null || !ReferenceEquals(Application.Title, _shownTitle) || _shownTitleRound != round || _shownTitleMax != max)
        {
            _shownTitleRound = round;
            _shownTitleMax = max;
            _shownTitle = TitleFor(_baseTitle, round, most);
            Application.Title = _shownTitle;
        }
    }

    /// <summary>The window title during a battle: the game's title and the round.</summary>
    public static string TitleFor(string baseTitle, int round, int maxRound)
    {
        var prefix = string.IsNullOrEmpty(baseTitle) ? string.Empty : baseTitle + " \u2014 ";
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        return maxRound > 0 && round <= maxRound
            ? string.Create(invariant, $"{prefix}Round {round} / {maxRound}")
            : string.Create(invariant, $"{prefix}Round {round}");
    }

    private void OnPackingTimer(float seconds)
    {
        // The bag battle has no start countdown: once the packing clock runs, the versus delay is over.
        if (_versus is { Shown: true } && seconds < _packingTimer)
        {
            HideVersus();
        }

        _packingTimer = seconds;
        ShowTimer();
        ShowControls();
    }

    private void ShowTimer()
    {
        if (_timer is null)
        {
            return;
        }

        _clock?.Show(_finished ? 0 : _packingTimer > 0 ? _packingTimer : _roundTimer, _packingTimer > 0);
        if (_finished)
        {
            _timer.SetText(default);
        }
        else if (_packingTimer > 0)
        {
            NumberText.Clock(_timer, "Packing ", NumberText.CeilSeconds(_packingTimer));
        }
        else if (_roundTimer > 0)
        {
            NumberText.Clock(_timer, "Fight ", NumberText.CeilSeconds(_roundTimer));
        }
        else
        {
            _timer.SetText(default);
        }
    }
}
