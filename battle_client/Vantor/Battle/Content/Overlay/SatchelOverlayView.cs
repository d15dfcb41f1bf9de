using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using static Vantor.Battle.Content.Overlay.OverlayWidgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The bag battle's drawn HUD over the overlay's view model: the top bar (round, timers, gold, crystals, the
/// battle-view toggle, Surrender), the shop's Reroll and Lock, the bag's stat lists, Ready, the two player panels,
/// the item popup, the round result, the start countdown, the versus screen and the result screen with Leave; the
/// effects layer goes between the panels and the popup. Bars ease, gold and crystals count, the versus screen fades
/// in, the popup and the result screen grow in and the round result drops in. Laid out by anchors for a window of
/// 640 × 400 and up. It is built on the overlay's live copy (a template keeps no widgets); every control calls the
/// player input the overlay presenter hands it.
/// </summary>
public sealed class SatchelOverlayView : Behaviour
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
    public const string TopBarName = "top bar";
    public const float TopBarHeight = 26;

    /// <summary>The window size the HUD is laid out for; a larger window scales it up evenly.</summary>
    public static readonly Vector2 ReferenceSize = new(640, 400);

    /// <summary>
    /// The height share, from the bottom, where the controls under the shop row begin. The board scales with the
    /// window's height and the HUD with the smaller ratio, so a share keeps them below the shop at any shape.
    /// </summary>
    public const float UnderShopRow = 1 - 88f / 400;

    private readonly OverlayBindings _bindings = new();
    private readonly OverlayBindings _players = new();
    private ViewModelBase? _overlay;
    private RectTransform? _root;
    private PlayerPanelView? _protagonist;
    private PlayerPanelView? _antagonist;
    private StatListView? _bagStats;
    private StatListView? _playerStats;
    private ItemPopupView? _popup;
    private OverlayButton? _reroll;
    private OverlayButton? _lock;
    private OverlayButton? _ready;
    private OverlayButton? _surrender;
    private OverlayButton? _leave;
    private Toggle? _showBattleItems;
    private TextLabel? _showBattleItemsCaption;
    private TextLabel? _round;
    private TextLabel? _timer;
    private TextLabel? _gold;
    private TextLabel? _crystals;
    private ViewModel? _motion;
    private CountingText? _goldCount;
    private CountingText? _crystalsCount;
    private string? _bannerKind;
    private TextLabel? _countdown;
    private RoundClock? _clock;
    private RectTransform? _roundResult;
    private TextLabel? _roundResultTitle;
    private TextLabel? _roundResultReward;
    private Image? _roundResultPlate;
    private RectTransform? _versus;
    private RectTransform? _result;
    private TextLabel? _resultTitle;
    private TextLabel? _resultReason;
    private TextLabel? _resultLives;
    private TextLabel? _resultRating;
    private TextLabel? _resultTavern;
    private TextLabel? _resultLeaderboard;
    private OverlayBar? _tavernProgress;
    private ResultPlayerRows? _playerRows;
    private IMutableProperty<bool>? _showVersusKey;
    private IMutableProperty<bool>? _showBattleItemsKey;
    private IEvent? _leaveEvent;
    private IEvent? _hidePopupEvent;
    private ICollection? _playersList;
    private string? _baseTitle;
    private string? _shownTitle;
    private int _shownTitleRound;
    private int _shownTitleMax;
    private bool _built;
    private int _fittedWidth;
    private int _fittedHeight;
    private bool _frozen;
    private bool _finished;
    private bool _started;
    private bool _versusShown;
    private bool _rewardsKnown;
    private float _packingTimer;
    private float _roundTimer;
    private int _roundNumber;
    private int _maxRound;
    private int _goldReward;
    private int _goldBonus;
    private int _crystalsReward;
    private int _rating;
    private int _ratingDelta;
    private int _leaderboardPoints;
    private int _leaderboardDiff;
    private bool _leaderboardAvailable;
    private string _tavernId = string.Empty;
    private int _tavernValue;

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

    /// <summary>The bag's short stat list (left, under the shop's controls).</summary>
    public StatListView BagStats => Build()._bagStats!;

    /// <summary>The player's full stat list (right, above the sell box).</summary>
    public StatListView PlayerStats => Build()._playerStats!;

    public ItemPopupView ItemPopup => Build()._popup!;

    public bool IsVersusShown => Build()._versus!.SceneObject.IsActive;

    public bool IsResultShown => Build()._result!.SceneObject.IsActive;

    public bool IsCountdownShown => Build()._countdown!.SceneObject.IsActive;

    /// <summary>The round's result and rewards between two rounds.</summary>
    public bool IsRoundResultShown => Build()._roundResult!.SceneObject.IsActive;

    internal TextLabel RoundResultText => Build()._roundResultTitle!;

    internal TextLabel ResultTitle => Build()._resultTitle!;

    /// <summary>The result screen's player rows in view, top first; none without a view model.</summary>
    public IEnumerable<string> ResultPlayerRowTexts => Build()._playerRows?.RowTexts ?? [];

    /// <summary>How many player rows the result screen shows now.</summary>
    public int ResultPlayerRowCount => Build()._playerRows?.VisibleCount ?? 0;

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
        _protagonist = new PlayerPanelView(Place(ProtagonistPanelName, _root, Vector2.Zero, new Vector2(8, 8), PlayerPanelView.Size), mirrored: false);
        _antagonist = new PlayerPanelView(Place(AntagonistPanelName, _root, new Vector2(1, 0), new Vector2(-8, 8), PlayerPanelView.Size), mirrored: true);
        _bagStats = new StatListView(UnderShop("bag stats", new Vector2(0, 1), new Vector2(8, -36), new Vector2(126, 3 * StatListView.RowHeight + 6)),
            _overlay, ProtagonistBagStatsSystem.ShortListKey);
        _playerStats = new StatListView(UnderShop("player stats", new Vector2(1, 1), new Vector2(-10, 0), new Vector2(180, 6 * StatListView.RowHeight + 6)),
            _overlay, ProtagonistBagStatsSystem.LongListKey);
        BuildRoundResult(_root);
        _countdown = Label(CountdownName, _root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 120), string.Empty, 96, OverlayColors.Text);
        _countdown.SceneObject.IsActive = false;
        BuildVersus(_root);
        _popup = new ItemPopupView(_root, _overlay);
        BuildResult(_root);
        if (_overlay is not null)
        {
            Effects = OverlayEffects.AddTo(_root, _overlay);
        }

        // The item popup and then the result screen stay above the effects: the finished battle takes no more emoji.
        _popup.Rect.SetAsLastSibling();
        _result!.SetAsLastSibling();

        Bind();
        return this;
    }

    protected override void Start() => Build();

    /// <summary>The HUD's scale for a window: 1 up to the reference size, then the smaller of the two ratios.</summary>
    public static float ScaleFor(int width, int height) =>
        Math.Max(1, Math.Min(width / ReferenceSize.X, height / ReferenceSize.Y));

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

    private void BuildTopBar(RectTransform root)
    {
        var bar = RectTransform.Create(TopBarName, root);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, TopBarHeight);
        Fill(bar, OverlayColors.Bar);
        var left = new Vector2(0, 1);
        var right = new Vector2(1, 1);
        _round = Label("round", bar, left, new Vector2(8, -2), new Vector2(96, 22), string.Empty, 14, OverlayColors.Text, TextAnchor.MiddleLeft);
        _showBattleItems = BuildToggle(bar, new Vector2(108, -3), new Vector2(104, 20));
        _timer = Label("timer", bar, new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(160, 22), string.Empty, 15, OverlayColors.Text);
        _surrender = Button(SurrenderName, bar, right, new Vector2(-6, -3), new Vector2(84, 20), "Surrender", 12, OverlayColors.Danger,
            () => Input?.Surrender());
        _crystals = Label("crystals", bar, right, new Vector2(-96, -2), new Vector2(56, 22), string.Empty, 14, OverlayColors.Crystal,
            TextAnchor.MiddleLeft);
        _gold = Label(GoldName, bar, right, new Vector2(-156, -2), new Vector2(62, 22), string.Empty, 14, OverlayColors.Gold, TextAnchor.MiddleLeft);
        _goldCount = new CountingText(_gold, _motion!, "gold", "\u25cf ");
        _crystalsCount = new CountingText(_crystals, _motion!, "crystals", "\u25c6 ");
        HudArt.Figure(_gold, "coin");
        HudArt.Figure(_crystals, "crystal");
        _clock = HudArt.Clock(bar, new Vector2(0.5f, 1), new Vector2(-92, -3), 20);
    }

    private Toggle BuildToggle(RectTransform parent, Vector2 position, Vector2 size)
    {
        var rect = Place(ShowBattleItemsName, parent, new Vector2(0, 1), position, size);
        Backing(rect, OverlayColors.Button);
        var check = Fill("on", rect, OverlayColors.Ready);
        _showBattleItemsCaption = Label(Stretched("caption", rect), "Fight view", 12, OverlayColors.Text);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(on => _showBattleItemsKey?.SetValue(on));
        return toggle;
    }

    private void BuildShopControls(RectTransform root)
    {
        var left = new Vector2(0, 1);
        _reroll = Button(RerollName, root, left, new Vector2(8, 0), new Vector2(92, 30), "Reroll", 13, OverlayColors.Button, () => Input?.ShopReroll());
        _lock = Button(LockName, root, left, new Vector2(104, 0), new Vector2(92, 30), "Lock", 13, OverlayColors.Button,
            () => Input?.LockShopReroll(!_frozen));
        ToUnderShop(_reroll.Rect);
        ToUnderShop(_lock.Rect);
        _ready = Button(ReadyName, root, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(150, 40), "Ready", 18, OverlayColors.Ready,
            () => Input?.SetReady());
    }

    private RectTransform UnderShop(string name, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Place(name, _root!, pivot, position, size);
        ToUnderShop(rect);
        return rect;
    }

    private static void ToUnderShop(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(rect.AnchorMin.X, UnderShopRow);
        rect.AnchorMax = new Vector2(rect.AnchorMax.X, UnderShopRow);
    }

    private void BuildRoundResult(RectTransform root)
    {
        _roundResult = Place("round result", root, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(160, 44));
        _roundResultPlate = Fill(_roundResult, OverlayColors.Panel);
        _roundResultTitle = Label("title", _roundResult, new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(156, 22), string.Empty, 16,
            OverlayColors.Text);
        _roundResultReward = Label("reward", _roundResult, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(156, 18), string.Empty, 12,
            OverlayColors.Gold);
        RoundResultAnimation = HudMotion.AnimateBanner(_roundResult, _roundResultPlate, _motion!);
        _roundResult.SceneObject.IsActive = false;
    }

    private void BuildVersus(RectTransform root)
    {
        _versus = Stretched(VersusName, root);
        Fill(_versus, OverlayColors.Screen);
        Label("vs", _versus, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 70), "VS", 52, OverlayColors.Gold);
        Side(_versus, "protagonist", 0.25f, OverlayColors.Text);
        Side(_versus, "enemy", 0.75f, OverlayColors.Defeat);
        HudMotion.FadeIn(_versus);
        _versus.SceneObject.IsActive = false;

        static void Side(RectTransform parent, string who, float x, Color color)
        {
            Label(who + "-name", parent, new Vector2(x, 0.5f), new Vector2(0, 34), new Vector2(260, 36), string.Empty, 26, color);
            Label(who + "-rating", parent, new Vector2(x, 0.5f), new Vector2(0, 0), new Vector2(260, 24), string.Empty, 16, OverlayColors.Gold);
            Label(who + "-character-id", parent, new Vector2(x, 0.5f), new Vector2(0, -26), new Vector2(260, 22), string.Empty, 14, OverlayColors.Dim);
        }
    }

    private void BuildResult(RectTransform root)
    {
        _result = Stretched(ResultName, root);
        // The finished board takes no more presses.
        Backing(_result, OverlayColors.Screen);

        // The screen covers the board at once; what it says grows in over it.
        var content = Stretched("content", _result);
        var middle = new Vector2(0.5f, 0.5f);
        _resultTitle = Label("title", content, middle, new Vector2(0, 118), new Vector2(400, 64), string.Empty, 48, OverlayColors.Victory);
        _resultReason = Label("reason", content, middle, new Vector2(0, 78), new Vector2(400, 20), string.Empty, 14, OverlayColors.Dim);
        if (_overlay is not null)
        {
            _playerRows = new ResultPlayerRows(content, _overlay, new Vector2(0, 40));
        }

        _resultLives = Label("lives", content, middle, new Vector2(0, 0), new Vector2(400, 22), string.Empty, 16, OverlayColors.Health);
        _resultRating = Label("rating", content, middle, new Vector2(0, -24), new Vector2(400, 24), string.Empty, 18, OverlayColors.Gold);
        _resultTavern = Label("tavern", content, middle, new Vector2(0, -50), new Vector2(400, 22), string.Empty, 14, OverlayColors.Text);
        _tavernProgress = Bar("tavern progress", content, middle, new Vector2(0, -68), new Vector2(220, 10), OverlayColors.Gold, 1);
        _tavernProgress.Text.SceneObject.IsActive = false;
        _tavernProgress.Rect.SceneObject.IsActive = false;
        _resultLeaderboard = Label("leaderboard", content, middle, new Vector2(0, -88), new Vector2(400, 22), string.Empty, 14,
            OverlayColors.Crystal);
        _leave = Button(LeaveName, content, middle, new Vector2(0, -136), new Vector2(160, 44), "Leave", 20, OverlayColors.Button, Leave);
        HudMotion.GrowIn(content, 0.8f, 0.35f);
        _result.SceneObject.IsActive = false;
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
        b.Integer(vm, "battle/round", v => ShowRound(v, _maxRound));
        b.Integer(vm, "battle/max-round", v => ShowRound(_roundNumber, v));
        b.Float(vm, "battle/packing-timer", OnPackingTimer);
        b.Float(vm, "battle/round-timer", v => _roundTimer = v, ShowTimer);
        b.Integer(vm, "battle/player-gold", v => _goldCount!.Show(v));
        b.Integer(vm, "battle/player-crystal", v => _crystalsCount!.Show(v));
        b.Integer(vm, "battle/reroll-price", v => NumberText.Set(_reroll!.Caption, "Reroll \u25cf ", v));
        b.Boolean(vm, "battle/shop-is-freeze", v =>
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
        b.Boolean(vm, "battle/player-ready", v =>
        {
            _protagonist!.SetReady(v);
            _ready!.Caption.Text = v ? "Waiting\u2026" : "Ready";
            _ready.Interactable = !v;
        });
        b.Boolean(vm, "battle/opponent-is-ready", v => _antagonist!.SetReady(v));
        b.Boolean(vm, "opponent/is-surrendered", v => _antagonist!.SetSurrendered(v));
        b.Boolean(vm, "battle/is-started", v => _started = v, ShowControls);
        b.Boolean(vm, "battle/is-finished", v =>
        {
            _finished = v;
            if (v)
            {
                HideVersus();
            }

            _result!.SceneObject.IsActive = v;
            if (v)
            {
                HideRoundResult();
            }

            ShowControls();
            ShowTimer();
        });
        b.Integer(vm, "battle/start-countdown", v => NumberText.Set(_countdown!, default, v));
        b.Boolean(vm, "battle/is-start-countdown", v =>
        {
            _countdown!.SceneObject.IsActive = v;
            if (v)
            {
                HideVersus();
            }
        });
        BindRoundResult(vm);
        BindVersus(vm);
        BindResult(vm);
        _playersList = _players.Collection(vm, SatchelOverlayTable.PlayersKey, ShowPlayers);
        ShowPlayers();
    }

    private void BindRoundResult(IViewModel vm)
    {
        var b = _bindings;
        b.Boolean(vm, "battle/is-victory", _ => ShowRoundResult());
        b.Boolean(vm, "battle/is-defeat", _ => ShowRoundResult());
        b.Boolean(vm, "battle/is-draw", _ => ShowRoundResult());
        b.Integer(vm, "battle/gold-reward", v => _goldReward = v, ShowRoundReward);
        b.Integer(vm, "battle/gold-reward-bonus", v => _goldBonus = v, ShowRoundReward);
        b.Integer(vm, "battle/crystals-reward", v => _crystalsReward = v, ShowRoundReward);
    }

    private void BindVersus(IViewModel vm)
    {
        var versus = _versus!;
        var b = _bindings;
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistNameId, v => Text(versus, "protagonist-name").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyNameId, v => Text(versus, "enemy-name").Text = v);
        b.Integer(vm, VersusScreenPresentationSystem.ProtagonistRatingId, v => NumberText.Set(Text(versus, "protagonist-rating"), "\u2605 ", v));
        b.Integer(vm, VersusScreenPresentationSystem.EnemyRatingId, v => NumberText.Set(Text(versus, "enemy-rating"), "\u2605 ", v));
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistCharacterId, v => Text(versus, "protagonist-character-id").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyCharacterId, v => Text(versus, "enemy-character-id").Text = v);
        b.Boolean(vm, VersusScreenPresentationSystem.ShowVersusId, v =>
        {
            _versusShown = v;
            versus.SceneObject.IsActive = v;
        });
    }

    private void BindResult(IViewModel vm)
    {
        var b = _bindings;
        b.Text(vm, "battle/result", v =>
        {
            _resultTitle!.Text = v switch
            {
                "victory" => "Victory",
                "defeat" => "Defeat",
                "draw" => "Draw",
                _ => v,
            };
            _resultTitle.Color = v == "defeat" ? OverlayColors.Defeat : v == "draw" ? OverlayColors.Text : OverlayColors.Victory;
        });
        b.Text(vm, "battle/finish-reason", v => _resultReason!.Text = v switch
        {
            "PlayerSurrender" => "A player surrendered",
            "PlayersLeave" => "A player left the battle",
            _ => string.Empty,
        });
        // Once the scene is switching, a second Leave would do nothing.
        b.Boolean(vm, "battle/switch-scene-in-progress", v =>
        {
            _leave!.Interactable = !v;
            _leave.Caption.Text = v ? "Leaving\u2026" : "Leave";
        });
        b.Integer(vm, "protagonist/lives", v => NumberText.Set(_resultLives!, "\u2665 ", v, " lives left"));
        b.Integer(vm, "battle/player/rating", v => _rating = v, ShowRating);
        b.Integer(vm, "battle/player/rating-delta", v => _ratingDelta = v, ShowRating);
        b.Text(vm, "battle/tavern/id", v => _tavernId = v, ShowTavern);
        b.Integer(vm, "battle/tavern/value", v => _tavernValue = v, ShowTavern);
        b.Float(vm, "battle/tavern/progress", v =>
        {
            _tavernProgress!.SetMax(1000);
            _tavernProgress.SetValue(float.IsFinite(v) ? (int)(Math.Clamp(v, 0, 1) * 1000) : 0);
        });
        b.Boolean(vm, "leaderboard/is-available", v => _leaderboardAvailable = v, ShowLeaderboard);
        b.Integer(vm, "leaderboard/points/current", v => _leaderboardPoints = v, ShowLeaderboard);
        b.Integer(vm, "leaderboard/points/diff", v => _leaderboardDiff = v, ShowLeaderboard);
    }

    private void ShowPlayers()
    {
        var list = _playersList;
        _protagonist?.Bind(list is { Length: > 0 } ? list.GetItem(0) : null);
        _antagonist?.Bind(list is { Length: > 1 } ? list.GetItem(1) : null);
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
        if (_versusShown && seconds < _packingTimer)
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
            HideRoundResult();
        }
    }

    private void ShowRoundResult()
    {
        var vm = _overlay;
        if (vm is null || _roundResult is null)
        {
            return;
        }

        var victory = vm.GetBoolean(NameId.Intern("battle/is-victory"), required: false)?.Value ?? false;
        var defeat = vm.GetBoolean(NameId.Intern("battle/is-defeat"), required: false)?.Value ?? false;
        var draw = vm.GetBoolean(NameId.Intern("battle/is-draw"), required: false)?.Value ?? false;
        var any = victory || defeat || draw;
        _roundResult.SceneObject.IsActive = any && !_finished;
        AnimateRoundResult(any && !_finished ? victory ? "victory" : defeat ? "defeat" : "draw" : null);
        _roundResultTitle!.Text = victory ? "Round won" : defeat ? "Round lost" : draw ? "Round drawn" : string.Empty;
        _roundResultTitle.Color = victory ? OverlayColors.Victory : defeat ? OverlayColors.Defeat : OverlayColors.Text;
        _rewardsKnown = any;
        ShowRoundReward();
    }

    private void HideRoundResult()
    {
        _roundResult?.SceneObject.SetActive(false);
        _bannerKind = null;
    }

    // The banner drops in each time it shows a result it did not show before.
    private void AnimateRoundResult(string? kind)
    {
        if (kind == _bannerKind)
        {
            return;
        }

        _bannerKind = kind;
        if (kind is null || _motion is null)
        {
            return;
        }

        _motion.GetString(NameId.Intern(HudMotion.RoundResultKindKey), required: true)!.Value = kind;
        _motion.GetEvent(NameId.Intern(HudMotion.ShowRoundResultKey), required: true)!.Dispatch();
    }

    private void ShowRoundReward()
    {
        if (_roundResultReward is null || !_rewardsKnown)
        {
            return;
        }

        // What the round pays: the victory gold plus the result's bonus (negative for less).
        NumberText.Rewards(_roundResultReward, _goldReward + _goldBonus, _crystalsReward);
    }

    // Without a result model (a local battle) both stay 0, and there is nothing to show.
    private void ShowRating()
    {
        if (_rating == 0 && _ratingDelta == 0)
        {
            _resultRating!.SetText(default);
            return;
        }

        NumberText.WithDelta(_resultRating!, "Rating ", _rating, _ratingDelta);
    }

    private void ShowTavern()
    {
        _tavernProgress!.Rect.SceneObject.IsActive = _tavernId.Length > 0;
        if (_tavernId.Length == 0)
        {
            _resultTavern!.SetText(default);
            return;
        }

        _resultTavern!.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Tavern {_tavernId}: {_tavernValue}");
    }

    private void ShowLeaderboard()
    {
        if (!_leaderboardAvailable)
        {
            _resultLeaderboard!.SetText(default);
            return;
        }

        NumberText.WithDelta(_resultLeaderboard!, "Leaderboard ", _leaderboardPoints, _leaderboardDiff);
    }

    private void HideVersus()
    {
        if (_showVersusKey is not null)
        {
            _showVersusKey.Value = false;
        }
        else if (_versus is not null)
        {
            _versus.SceneObject.IsActive = false;
        }

        _versusShown = false;
    }

    private void Leave() => _leaveEvent?.Dispatch();

    private static TextLabel Text(RectTransform parent, string name) =>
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
