using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The bag battle's drawn HUD over the overlay's view model: the top bar (round, timers, gold, crystals, the
/// battle-view toggle, Surrender), the shop's Reroll and Lock, the bag's stat lists, Ready, the two player panels,
/// the item popup, the round result, the start countdown, the versus screen and the result screen with Leave; the
/// effects layer goes between the panels and the popup. Bars ease, gold and crystals count, the versus screen fades
/// in, the popup and the result screen grow in and the round result drops in. Laid out by anchors for a window of
/// 640 × 400 and up. It is built on the overlay's live copy (a template keeps no widgets); every control calls the
/// player input the overlay presenter hands it. The versus screen, the round result banner and the result screen are
/// builders of their own; the top bar and the shop's controls are built, bound and shown in files of their own beside this one.
/// </summary>
public sealed partial class SatchelOverlayView : Behaviour
{
    public const string ReadyName = "ready";
    public const string RerollName = "reroll";
    public const string LockName = "lock";
    public const string GoldName = "gold";
    public const string SurrenderName = "surrender";
    public const string ShowBattleItemsName = "show-battle-items";
    public const string LeaveName = "leave";
    public const string VersusName = "versus";
    public const string ResultName = "result";
    public const string CountdownName = "countdown";
    public const string ProtagonistPanelName = "protagonist panel";
    public const string AntagonistPanelName = "antagonist panel";
    public const string TeammateName = "teammate";

    /// <summary>The language table's key of the teammate line: the teammate's name as {1}, their lives as {0}.</summary>
    public const string TeammateKey = "loc_battle_teammate";

    /// <summary>The same line for a teammate who never joined the battle: name as {1}, lives as {0}.</summary>
    public const string TeammateNeverJoinedKey = "loc_battle_teammate_never_joined";

    // The margin of the HUD's bottom panels from the window's edges.
    private const float PanelMargin = 8;

    /// <summary>
    /// Where the teammate line stands: in the band between the local player's marks and the emoji picker, which the
    /// character's column rises clear of and the fight view's bags leave free at its left.
    /// </summary>
    public static readonly float TeammateLineBottom = PanelMargin + PlayerPanelView.Size.Y + PlayerPanelView.MarksHeight;

    public static readonly float TeammateLineHeight = Emoji.EmojiOverlayView.PickerOrigin.Y - TeammateLineBottom;

    /// <summary>How far above the local player's panel what stands over its marks and the teammate line may begin.</summary>
    public static readonly float AboveTeammateLine = PlayerPanelView.MarksHeight + TeammateLineHeight + 2;

    public const string TopBarName = "top bar";
    public const float TopBarHeight = 26;

    /// <summary>The window size the HUD is laid out for; a larger window scales it up evenly.</summary>
    public static readonly Vector2 ReferenceSize = new(640, 400);

    // The HUD's room in a window of the lobby's 16:9: a narrower window fits its width, as the lobby and the board do.
    private static readonly Vector2 FittedSize = new(ReferenceSize.Y * LayoutStyle.Default.Reference.X / LayoutStyle.Default.Reference.Y, ReferenceSize.Y);

    /// <summary>
    /// How far above the HUD's middle the controls under the shop row begin (88 below the reference's top). The board
    /// and the HUD scale alike about the window's middle, so a rise from it keeps them below the shop at any shape.
    /// </summary>
    public const float UnderShopRise = (400 / 2f) - 88;

    private readonly OverlayBindings _bindings = new();
    private readonly OverlayBindings _players = new();
    private ViewModelBase? _overlay;
    private RectTransform? _root;
    private PlayerPanelView? _protagonist;
    private PlayerPanelView? _antagonist;
    private RectTransform? _teammateRect;
    private TextLabel? _teammate;
    private string _teammateName = string.Empty;
    private int _teammateLives;
    private bool _teammateNeverJoined;
    private StatListView? _bagStats;
    private StatListView? _playerStats;
    private ItemPopupView? _popup;
    private ViewModel? _motion;
    private TextLabel? _countdown;
    private RoundResultBanner? _roundResult;
    private VersusScreen? _versus;
    private ResultScreen? _result;
    private IMutableProperty<bool>? _showVersusKey;
    private IMutableProperty<bool>? _showBattleItemsKey;
    private IEvent? _leaveEvent;
    private IEvent? _hidePopupEvent;
    private ICollection? _playersList;
    private bool _built;
    private int _fittedWidth;
    private int _fittedHeight;
    private bool _finished;
    private bool _started;

    /// <summary>Where the local player's requests go; none leaves the controls without effect.</summary>
    public PlayerInput? Input { get; set; }

    /// <summary>The root of the HUD's widgets, above the drag-and-drop area.</summary>
    public RectTransform HudRoot => Build()._root!;

    /// <summary>The effects over the HUD: floating numbers, emoji, notifications, pulses; none without a view model.</summary>
    public OverlayEffects? Effects { get; private set; }

    /// <summary>The local player's panel (bottom left).</summary>
    public PlayerPanelView ProtagonistPanel => Build()._protagonist!;

    /// <summary>The opponent's panel (bottom right).</summary>
    public PlayerPanelView AntagonistPanel => Build()._antagonist!;

    /// <summary>The squad battle's teammate line above the local player's panel; empty while it is not shown.</summary>
    public string TeammateText => Build()._teammateRect is { SceneObject.IsActive: true } ? _teammate!.Text : string.Empty;

    /// <summary>The bag's short stat list (left, under the shop's controls).</summary>
    public StatListView BagStats => Build()._bagStats!;

    /// <summary>The player's full stat list (right, above the sell box).</summary>
    public StatListView PlayerStats => Build()._playerStats!;

    public ItemPopupView ItemPopup => Build()._popup!;

    public bool IsVersusShown => Build()._versus!.Rect.SceneObject.IsActive;

    public bool IsResultShown => Build()._result!.Rect.SceneObject.IsActive;

    public bool IsCountdownShown => Build()._countdown!.SceneObject.IsActive;

    /// <summary>The round's result and rewards between two rounds.</summary>
    public bool IsRoundResultShown => Build()._roundResult!.Rect.SceneObject.IsActive;

    internal TextLabel RoundResultText => Build()._roundResult!.Title;

    internal TextLabel ResultTitle => Build()._result!.Title;

    /// <summary>The result screen's line naming the teammates; empty in a duel.</summary>
    public string ResultTeamText => Build()._result!.TeamText;

    /// <summary>The versus screen's squad lines: each side's heading and the line naming its other players.</summary>
    public (string MySide, string MyTeam, string TheirSide, string TheirTeam) VersusSides
    {
        get
        {
            var versus = Build()._versus!;
            return (versus.ProtagonistSideText, versus.ProtagonistTeamText, versus.EnemySideText, versus.EnemyTeamText);
        }
    }

    /// <summary>The result screen's player rows in view, top first; none without a view model.</summary>
    public IEnumerable<string> ResultPlayerRowTexts => Build()._result?.PlayerRows?.RowTexts ?? [];

    /// <summary>How many player rows the result screen shows now.</summary>
    public int ResultPlayerRowCount => Build()._result?.PlayerRows?.VisibleCount ?? 0;

    internal TextLabel RoundText => Build()._round!;

    internal TextLabel TimerText => Build()._timer!;

    internal TextLabel GoldText => Build()._gold!;

    internal TextLabel CrystalsText => Build()._crystals!;

    internal CountingText GoldCount => Build()._goldCount!;

    /// <summary>The round result banner's animation.</summary>
    internal Playhost.Tweening.AnimationSequenceController RoundResultAnimation { get; private set; } = null!;

    internal TextLabel CountdownText => Build()._countdown!;

    /// <summary>The control of that stable name, found by the scene's own layout.</summary>
    public SceneObject? FindControl(string name)
    {
        Build();
        return Find(_root!, name);
    }

    /// <summary>Builds the widgets once and binds them to the overlay's keys.</summary>
    public SatchelOverlayView Build()
    {
        if (_built)
        {
            return this;
        }

        _built = true;
        using var art = HudArt.Use(SatchelArt.Resolve(), SceneObject);
        _overlay = SceneObject.GetComponent<ViewModelBase>();
        if (SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = 10;
        }

        _root = Place("hud", SceneObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, ReferenceSize);
        _motion = HudMotion.AddModel(_root);
        Fit();
        BuildTopBar(_root);
        BuildShopControls(_root);
        _protagonist = new PlayerPanelView(Place(ProtagonistPanelName, _root, Vector2.Zero, new Vector2(PanelMargin, PanelMargin), PlayerPanelView.Size), mirrored: false);
        _antagonist = new PlayerPanelView(Place(AntagonistPanelName, _root, new Vector2(1, 0), new Vector2(-PanelMargin, PanelMargin), PlayerPanelView.Size), mirrored: true);
        // Above the local player's panel and its marks: the teammate of a squad battle, by name and lives. Text alone,
        // from the panel's inner edge, so a short line leaves the fight view's bag beside it clear.
        var teammate = Place(TeammateName, _root, Vector2.Zero, new Vector2(2 * PanelMargin, TeammateLineBottom),
            new Vector2(PlayerPanelView.Size.X - PanelMargin, TeammateLineHeight));
        _teammate = Label(teammate, string.Empty, TeammateLineHeight - 1, OverlayColors.Text, TextAnchor.MiddleLeft);
        _teammateRect = teammate;
        teammate.SceneObject.IsActive = false;
        _bagStats = new StatListView(UnderShop("bag stats", new Vector2(0, 1), new Vector2(8, -36), new Vector2(126, 3 * StatListView.RowHeight + 6)),
            _overlay, ProtagonistBagStatsSystem.ShortListKey);
        _playerStats = new StatListView(UnderShop("player stats", new Vector2(1, 1), new Vector2(-10, 0), new Vector2(180, 6 * StatListView.RowHeight + 6)),
            _overlay, ProtagonistBagStatsSystem.LongListKey);
        _roundResult = new RoundResultBanner(_root, _motion);
        RoundResultAnimation = _roundResult.Animation;
        _countdown = Label(CountdownName, _root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 120), string.Empty, 96, OverlayColors.Text);
        _countdown.SceneObject.IsActive = false;
        _versus = new VersusScreen(_root);
        _popup = new ItemPopupView(_root, _overlay);
        _result = new ResultScreen(_root, _overlay, Leave);
        if (_overlay is not null)
        {
            Effects = OverlayEffects.AddTo(_root, _overlay);
        }

        // The item popup and then the result screen stay above the effects: the finished battle takes no more emoji.
        _popup.Rect.SetAsLastSibling();
        _result.Rect.SetAsLastSibling();

        Bind();
        return this;
    }

    protected override void Start() => Build();

    /// <summary>
    /// The HUD's scale for a window: 1 up to the reference size, then by the rule of the lobby's canvases and of the
    /// board, the height of a 16:9 or wider window and the width of a narrower one.
    /// </summary>
    public static float ScaleFor(int width, int height) => Math.Max(1, StyleScaler.ScaleFor(width, height, FittedSize));

    // Escape leaves the finished battle; before that it closes the item popup, as its own close control would.
    protected override void Update()
    {
        if (_built && (Screen.Width != _fittedWidth || Screen.Height != _fittedHeight))
        {
            Fit();
        }

        if (!Playhost.Input.GetKeyDown(KeyCode.Escape))
        {
            return;
        }

        if (_built && _finished)
        {
            Leave();
        }
        else
        {
            (_hidePopupEvent ?? SceneObject.GetComponent<ViewModelBase>()?.GetEvent(NameId.Intern(Satchel.InfoPopupSystem.HideEventProp), required: false))
                ?.Dispatch();
        }
    }

    // After the pass that wrote the popup's keys.
    protected override void LateUpdate() => _popup?.Refresh();

    protected override void OnDestroy()
    {
        _popup?.Release();
        _protagonist?.Release();
        _antagonist?.Release();
        _players.Dispose();
        _bindings.Dispose();
        if (_shownTitle is not null && ReferenceEquals(Application.Title, _shownTitle))
        {
            Application.Title = _baseTitle;
        }
    }

    // The HUD's own space is the window divided by its scale, so anchors still reach every edge.
    private void Fit()
    {
        _fittedWidth = Screen.Width;
        _fittedHeight = Screen.Height;
        var scale = ScaleFor(_fittedWidth, _fittedHeight);
        _root!.SizeDelta = new Vector2(_fittedWidth / scale, _fittedHeight / scale);
        _root.LocalScale = new Vector3(scale, scale, 1);
    }

    private void Bind()
    {
        var vm = _overlay;
        if (vm is null)
        {
            return;
        }

        _showVersusKey = vm.GetBoolean(VersusScreenPresentationSystem.ShowVersusId, required: false);
        _showBattleItemsKey = vm.GetBoolean(NameId.Intern(BattleContent.ShowBattleItemsKey), required: false);
        _leaveEvent = vm.GetEvent(ManualBattleLeaveSystem.LeaveId, required: false);
        _hidePopupEvent = vm.GetEvent(NameId.Intern(Satchel.InfoPopupSystem.HideEventProp), required: false);

        var b = _bindings;
        b.Integer(vm, OverlayKeys.BattleRound, v => ShowRound(v, _maxRound));
        b.Integer(vm, OverlayKeys.BattleMaxRound, v => ShowRound(_roundNumber, v));
        b.Float(vm, OverlayKeys.BattlePackingTimer, OnPackingTimer);
        b.Float(vm, OverlayKeys.BattleRoundTimer, v => _roundTimer = v, ShowTimer);
        b.Integer(vm, OverlayKeys.BattlePlayerGold, v => _goldCount!.Show(v));
        b.Integer(vm, OverlayKeys.BattlePlayerCrystal, v => _crystalsCount!.Show(v));
        b.Integer(vm, OverlayKeys.BattleRerollPrice, v => NumberText.Set(_reroll!.Caption, "Reroll \u25cf ", v));
        b.Boolean(vm, OverlayKeys.BattleShopIsFreeze, v =>
        {
            _frozen = v;
            _lock!.Caption.Text = v ? "Unlock" : "Lock";
            _lock.SetColor(v ? OverlayColors.Locked : OverlayColors.Button);
        });
        b.Boolean(vm, BattleContent.ShowBattleItemsKey, v =>
        {
            _showBattleItems!.SetIsOnWithoutNotify(v);
            // The toggle names the view it leads to.
            _showBattleItemsCaption!.Text = v ? "Bag view" : "Fight view";
            ShowControls();
        });
        b.Boolean(vm, OverlayKeys.BattlePlayerReady, v =>
        {
            _protagonist!.SetReady(v);
            _ready!.Caption.Text = v ? "Waiting\u2026" : "Ready";
            _ready.Interactable = !v;
        });
        b.Boolean(vm, OverlayKeys.BattleOpponentIsReady, v => _antagonist!.SetReady(v));
        b.Boolean(vm, OverlayKeys.OpponentIsSurrendered, v => _antagonist!.SetSurrendered(v));
        b.Text(vm, OverlayKeys.TeammateNickname, v => _teammateName = v, ShowTeammate);
        b.Integer(vm, OverlayKeys.TeammateLives, v => _teammateLives = v, ShowTeammate);
        b.Boolean(vm, OverlayKeys.TeammateNeverJoined, v => _teammateNeverJoined = v, ShowTeammate);
        b.Boolean(vm, OverlayKeys.BattleIsStarted, v => _started = v, ShowControls);
        b.Boolean(vm, OverlayKeys.BattleIsFinished, v =>
        {
            _finished = v;
            if (v)
            {
                HideVersus();
            }

            _result!.Rect.SceneObject.IsActive = v;
            if (v)
            {
                _roundResult!.Hide();
                _result.PlayerRows?.ShowTop();
            }

            ShowControls();
            ShowTimer();
        });
        b.Integer(vm, OverlayKeys.BattleStartCountdown, v => NumberText.Set(_countdown!, default, v));
        b.Boolean(vm, OverlayKeys.BattleIsStartCountdown, v =>
        {
            _countdown!.SceneObject.IsActive = v;
            if (v)
            {
                HideVersus();
            }
        });
        _roundResult!.Bind(vm, _bindings, () => _finished);
        _versus!.Bind(vm, _bindings);
        _result!.Bind(vm, _bindings);
        _playersList = _players.Collection(vm, SatchelOverlayTable.PlayersKey, ShowPlayers);
        ShowPlayers();
    }

    private void ShowPlayers()
    {
        var list = _playersList;
        _protagonist?.Bind(list is { Length: > 0 } ? list.GetItem(0) : null);
        _antagonist?.Bind(list is { Length: > 1 } ? list.GetItem(1) : null);
    }

    // A duel has no teammate and shows no line.
    private void ShowTeammate()
    {
        if (_teammate is null || _teammateRect is null)
        {
            return;
        }

        var shown = _teammateName.Length > 0;
        _teammateRect.SceneObject.IsActive = shown;
        _teammate.Text = !shown ? string.Empty
            : _teammateNeverJoined ? Vantor.Game.DisplayNames.Count(null, TeammateNeverJoinedKey, "Teammate {1} never joined \u00b7 \u2665 {0}", _teammateLives, _teammateName)
            : Vantor.Game.DisplayNames.Count(null, TeammateKey, "Teammate {1} \u00b7 \u2665 {0}", _teammateLives, _teammateName);
    }

    private void ShowControls()
    {
        if (_reroll is null || _lock is null || _ready is null || _surrender is null || _showBattleItems is null)
        {
            return;
        }

        var packing = !_finished && _packingTimer > 0;
        var battleView = _showBattleItems.IsOn;
        _reroll.SetActive(packing && !battleView);
        _lock.SetActive(packing && !battleView);
        _bagStats?.Rect.SceneObject.SetActive(packing && !battleView);
        _playerStats?.Rect.SceneObject.SetActive(packing && !battleView);
        _ready.SetActive(packing);
        _showBattleItems.SceneObject.IsActive = packing;
        _surrender.SetActive(_started && !_finished);
        if (packing)
        {
            _roundResult!.Hide();
        }
    }

    private void Leave() => _leaveEvent?.Dispatch();

    private void HideVersus() => _versus!.Hide(_showVersusKey);

    internal static TextLabel Text(RectTransform parent, string name) =>
        Find(parent, name)?.GetComponent<TextLabel>() ?? throw new InvalidOperationException("The overlay has no label " + name);

    private static SceneObject? Find(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }

            if (Find(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
