using System.Text;
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Battle.Configs;
using Vantor.Battle.Satchel;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Definitions;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Battle.Content;

/// <summary>
/// The built-in objects of the local battle until the authored ones exist: the loader and overlay templates, the
/// local battle scene with its bootstrap, and the map scene with the scene bootstrap and the descriptor's objects.
/// </summary>
public static class BattleContent
{
    public const string LocalBattleScene = "LocalBattle";
    public const string NetworkBattleScene = "NetworkBattle";
    public const string MapScene = "market";
    public const string EquipmentListKey = "equipment-list";
    public const string ShowBattleItemsKey = "packing/show-battle-items";
    public const string ReconnectingPopupPath = "UI/Popups/Reconnecting";
    public const string DisconnectedPopupPath = "UI/Popups/DisconnectedGame";

    /// <summary>The reconnecting popup's line in the language table.</summary>
    public const string ReconnectingLineKey = "notice.reconnecting.line";

    /// <summary>The disconnect popup's line when the game server ended the player's seat.</summary>
    public const string ServerGoneLineKey = "popup.battle-server-gone.line";

    /// <summary>The disconnect popup's line when the reconnect attempts ran out: the battle goes on without the player.</summary>
    public const string BattleLeftLineKey = "popup.battle-left.line";

    /// <summary>The disconnect popup's line when no connect attempt reached the battle's server: the battle was never joined.</summary>
    public const string NotJoinedLineKey = "popup.battle-not-joined.line";

    /// <summary>What the local battle is played with.</summary>
    public sealed record Settings
    {
        public required SatchelDefinitionCatalog Catalog { get; init; }

        public string BattleModeId { get; init; } = "satchel-duel";

        public string GameEventId { get; init; } = "everyday";

        public string Nickname { get; init; } = "Player";

        public ulong? MatchSeed { get; init; }

        /// <summary>The tutorial script id of the local game; empty for the plain battle.</summary>
        public string Script { get; init; } = string.Empty;

        /// <summary>The bot preset of the local game; empty draws one from all of the catalog's presets.</summary>
        public string BotId { get; init; } = string.Empty;

        /// <summary>Logs the bag at each round fight, and copies it to the clipboard on F8.</summary>
        public bool BagExport { get; init; }
    }

    /// <summary>The settings of the current host's next local battle; the scene reads them each time it loads.</summary>
    public static Settings? Current
    {
        get => Host.Current.Service(static () => new Registered()).Settings;
        set => Host.Current.Service(static () => new Registered()).Settings = value;
    }

    public static void Register(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Current = settings;
        Templates.Register(Loader.ResourcePath, BuildLoader);
        Templates.Register(BattleModeOverlayFactory.SatchelOverlayPath, BuildOverlay);
        Templates.Register(ReconnectingPopupPath, static () => BuildPopup("reconnecting popup", ReconnectingLineKey, null));
        Templates.Register(DisconnectedPopupPath, static () => BuildPopup("disconnected popup", ServerGoneLineKey, Popups.GameDisconnectPopup.ReloadKey,
            (Popups.GameDisconnectPopup.LineKey, PropertyType.String), (Presentation.HelpPresenter.CountKey, PropertyType.Integer), (Presentation.HelpPresenter.ShowKey, PropertyType.Event),
            (Presentation.HelpPresenter.ShowTechKey, PropertyType.Event), (Presentation.HelpPresenter.PopupKey, PropertyType.Event)));
        SceneManager.Register(LocalBattleScene, BuildLocalBattle);
        SceneManager.Register(NetworkBattleScene, BuildNetworkBattle);
        SceneManager.Register(MapScene, BuildMap);
        TutorialContent.Register();
    }

    public static void Unregister()
    {
        Templates.Unregister(Loader.ResourcePath);
        Templates.Unregister(BattleModeOverlayFactory.SatchelOverlayPath);
        Templates.Unregister(ReconnectingPopupPath);
        Templates.Unregister(DisconnectedPopupPath);
        SceneManager.Unregister(LocalBattleScene);
        SceneManager.Unregister(NetworkBattleScene);
        SceneManager.Unregister(MapScene);
        TutorialContent.Unregister();
    }

    /// <summary>The options of a local battle from the settings: the catalog's first character and every first-step item.</summary>
    public static BattleOptions CreateOptions(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var options = DataAsset.CreateInstance<BattleOptions>();
        options.address = "qorframe:/";
        options.nickname = settings.Nickname;
        options.modeId = settings.BattleModeId;
        options.gameEventId = settings.GameEventId;
        options.Script = settings.Script;
        options.BotId = settings.BotId;
        options.battleScenes = new BattleScenesConfig { ScenesList = [MapScene], SelectedScene = MapScene };
        ref readonly var content = ref settings.Catalog.GetDefinitions();
        var passive = new HashSet<string>(content.CharacterDefinitionItems.SelectMany(static c => c.PassiveItems.Select(static p => p.Id)), StringComparer.Ordinal);
        options.character = new SatchelPlayerData
        {
            character = new BattleOptionItem<CharacterBlueprint> { blueprint = BlueprintReference<CharacterBlueprint>.FromId(content.CharacterDefinitionItems.FirstOrDefault().Id), rank = 1, level = 1 },
            deck = [.. content.EquipmentDefinitionItems
                .Where(e => e.MergeStep == 1 && !passive.Contains(e.Id))
                .Select(static e => new BattleOptionItem<EquipmentBlueprint> { blueprint = BlueprintReference<EquipmentBlueprint>.FromId(e.Id), rank = 1, level = 1 })],
        };
        return options;
    }

    /// <summary>A view-model table of plain properties.</summary>
    public static Table Properties(params (string Id, PropertyType Type)[] properties)
    {
        var text = new StringBuilder("{\"_root\":{");
        AppendValues(text, properties);
        text.Append("\"_properties\":[").AppendJoin(',', properties.Select(static p => $"{{\"Id\":\"{p.Id}\",\"Type\":{(int)p.Type}}}")).Append("]}}");
        return Table.FromJson(text.ToString());
    }

    private static void AppendValues(StringBuilder text, (string Id, PropertyType Type)[] properties)
    {
        void Values(string name, PropertyType type, string value)
        {
            var count = properties.Count(p => p.Type == type);
            text.Append('"').Append(name).Append("\":[").AppendJoin(',', Enumerable.Repeat(value, count)).Append("],");
        }

        Values("_booleans", PropertyType.Boolean, "{\"_value\":false}");
        Values("_integers", PropertyType.Integer, "{\"_value\":0}");
        Values("_floats", PropertyType.Float, "{\"_value\":0}");
        Values("_strings", PropertyType.String, "{\"_value\":\"\"}");
    }

    private static SceneObject BuildLoader()
    {
        var canvas = Canvas.Create("loader");
        canvas.SceneObject.AddComponent<ViewModel>().Table = Properties(
            (Loader.IsVisibleKey, PropertyType.Boolean),
            (Loader.IsCancellableKey, PropertyType.Boolean),
            (Loader.CancelKey, PropertyType.Event),
            (Presentation.HideLogoPresenter.HideLogoPath, PropertyType.Boolean));
        canvas.SceneObject.AddComponent<LoaderView>();
        return canvas.SceneObject;
    }

    private static SceneObject BuildOverlay()
    {
        var canvas = Canvas.Create("satchel overlay");
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleModes.SatchelOverlayTable.Build(
            [.. InfoPopupTable.Properties],
            new TableJson.Collection(ProtagonistBagStatsSystem.ShortListKey, Overlay.StatListView.ItemProperties),
            new TableJson.Collection(ProtagonistBagStatsSystem.LongListKey, Overlay.StatListView.ItemProperties),
            new TableJson.Collection(BattlePlayerIntroViewSystem.PlayersId, BattlePlayerIntroViewSystem.Element),
            InfoPopupTable.Triggers,
            InfoPopupTable.Hints);
        canvas.SceneObject.AddComponent<Overlay.SatchelOverlayView>();
        canvas.SceneObject.AddComponent<Overlay.CharacterAbilitiesView>();
        // Under everything else of the overlay, so its widgets take their own presses first.
        var dragAndDrop = RectTransform.Create("drag and drop", canvas.SceneObject.Transform);
        dragAndDrop.Stretch();
        dragAndDrop.SceneObject.AddComponent<CanvixDragAndDrop>();
        return canvas.SceneObject;
    }

    private static void BuildLocalBattle()
    {
        var settings = Current ?? throw new InvalidOperationException("The local battle has no settings");
        var bootstrap = BuildBattle<LocalBattleBootstrap>("local battle", settings);
        bootstrap.battleOptions = CreateOptions(settings);
        // The tutorial plays once: the lobby's Battle afterwards is the plain battle.
        Current = settings with { Script = string.Empty };
        bootstrap.satchelCachedCatalog = SatchelCachedCatalog.FromCatalog(settings.Catalog);
        bootstrap.matchSeed = settings.MatchSeed;
    }

    private static void BuildNetworkBattle()
    {
        var settings = Current ?? throw new InvalidOperationException("The network battle has no settings");
        var bootstrap = BuildBattle<NetworkBattleBootstrap>("network battle", settings);
        bootstrap.satchelCachedCatalog = SatchelCachedCatalog.FromCatalog(settings.Catalog);
        bootstrap.mapScene = MapScene;
        bootstrap.battlePopupsMap = NetworkPopups();
        bootstrap.battleOptions = CreateOptions(settings);
    }

    // The loading camera, the bootstrap and the views every battle scene has.
    private static T BuildBattle<T>(string name, Settings settings)
        where T : BattleBootstrap, new()
    {
        var camera = new SceneObject("loading camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.12f, 1);
        var bootstrap = new SceneObject(name).AddComponent<T>();
        bootstrap.loadingCamera = camera;
        bootstrap.vfxIdsConfig = Resources.Load<VfxIdsConfig>(SatchelViewTemplates.EffectIdsAddress)
            ?? throw new InvalidOperationException($"The {name} has no effect-id configuration at '{SatchelViewTemplates.EffectIdsAddress}'");
        bootstrap.viewCatalogPreset = SatchelViewTemplates.Register(settings.Catalog.GetDefinitions().EquipmentDefinitionItems);
        bootstrap.presentationFlags.enableBagExport = settings.BagExport;
        return bootstrap;
    }

    /// <summary>The network battle's popups: reconnecting, and the disconnect popup with its reload button.</summary>
    public static PopupMapAsset NetworkPopups()
    {
        var map = DataAsset.CreateInstance<PopupMapAsset>();
        map.Add(new PopupMapAsset.Entry { key = PopupId.Reconnecting, value = ReconnectingPopupPath });
        map.Add(new PopupMapAsset.Entry { key = PopupId.DisconnectedGame, value = DisconnectedPopupPath });
        return map;
    }

    // A dimmed screen with a caption and, given its event, a button that raises it.
    private static SceneObject BuildPopup(string name, string caption, string? buttonEvent, params (string Id, PropertyType Type)[] more)
    {
        var canvas = Canvas.Create(name);
        canvas.SortingOrder = 200;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var viewModel = canvas.SceneObject.AddComponent<ViewModel>();
        viewModel.Table = buttonEvent is null ? Properties(more) : Properties([(buttonEvent, PropertyType.Event), .. more]);
        canvas.SceneObject.AddComponent<PopupView>().Configure(caption, buttonEvent);
        return canvas.SceneObject;
    }

    private static void BuildMap()
    {
        var camera = new SceneObject("scene camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.16f, 0.13f, 0.1f, 1);
        BattleScreenMoods.Build();
        var bootstrap = new SceneObject("map").AddComponent<BattleSceneBootstrap>();
        bootstrap.presentationParameters = SatchelBoard.Build(camera);
        bootstrap.scriptConfig = default(ScriptDefinition);
    }

    private sealed class Registered
    {
        public Settings? Settings;
    }
}

/// <summary>The loader's look: a full-screen panel with a caption while "loader/is-visible" is set.</summary>
public sealed class LoaderView : Behaviour
{
    private IDisposable? _subscription;
    private SceneObject? _panel;

    protected override void Start()
    {
        // A clone keeps fields only, so the canvas is ordered here, above the overlay.
        var canvas = SceneObject.GetComponent<Canvas>()!;
        canvas.SortingOrder = 100;
        var panel = RectTransform.Create("panel", canvas.SceneObject.Transform);
        panel.Stretch();
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.09f, 0.92f);
        var caption = RectTransform.Create("caption", panel);
        caption.AnchorMin = caption.AnchorMax = caption.Pivot = new Vector2(0.5f, 0.5f);
        caption.SizeDelta = new Vector2(400, 60);
        var label = caption.SceneObject.AddComponent<TextLabel>();
        label.Text = "Loading the battle…";
        label.FontSize = 28;
        label.Color = Color.White;
        _panel = panel.SceneObject;
        var visible = SceneObject.GetComponent<ViewModel>()!.GetBoolean(NameId.Intern(Loader.IsVisibleKey), required: true)!;
        _panel.IsActive = visible.Value;
        _subscription = visible.Subscribe(v => _panel.IsActive = v);
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}

/// <summary>A popup's look, made on the attached copy: the shade, the caption and the optional button.</summary>
public sealed class PopupView : Behaviour
{
    /// <summary>The reload button's label in the language table.</summary>
    public const string ReloadLabelKey = "popup.reload";

    public string caption = string.Empty;
    public string? buttonEvent;
    private readonly List<IDisposable> _subscriptions = [];

    public void Configure(string text, string? eventName)
    {
        caption = text;
        buttonEvent = eventName;
    }

    protected override void Start()
    {
        var canvas = SceneObject.GetComponent<Canvas>()!;
        canvas.SortingOrder = 200;
        var shade = RectTransform.Create("shade", canvas.SceneObject.Transform);
        shade.Stretch();
        shade.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.7f);
        var label = RectTransform.Create("caption", shade);
        label.AnchorMin = label.AnchorMax = label.Pivot = new Vector2(0.5f, 0.5f);
        label.AnchoredPosition = new Vector2(0, 40);
        label.SizeDelta = new Vector2(600, 60);
        var text = label.SceneObject.AddComponent<TextLabel>();
        text.Text = MentorHintView.Localized(caption);
        var viewModel = SceneObject.GetComponent<ViewModel>()!;
        // The line its opener gives, where it gives one, stands for the template's own, whether given before or after.
        void Give(string? line)
        {
            if (!string.IsNullOrEmpty(line))
            {
                text.Text = MentorHintView.Localized(line);
            }
        }

        if (viewModel.GetString(NameId.Intern(Popups.GameDisconnectPopup.LineKey), required: false) is { } given)
        {
            Give(given.Value);
            if (given.Subscribe(Give) is { } subscription)
            {
                _subscriptions.Add(subscription);
            }
        }

        text.FontSize = 28;
        text.Color = Color.White;
        if (buttonEvent is not { } eventName)
        {
            return;
        }

        // Named by its event, as the meta notices' buttons are: the report and a window test find it so.
        var rect = RectTransform.Create(eventName, shade);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(0, -40);
        rect.SizeDelta = new Vector2(200, 64);
        rect.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.7f, 1);
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => viewModel.GetEvent(eventName, required: false)?.Dispatch());
        var title = RectTransform.Create("label", rect);
        title.Stretch();
        var words = title.SceneObject.AddComponent<TextLabel>();
        words.Text = MentorHintView.Localized(ReloadLabelKey);
        words.FontSize = 24;
        words.Color = Color.White;
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }
}
