using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using Reactive.Applicators;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using Vantor.Services.Styles;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>The stand-in scenes and screens until the lobby and battle presentations fill them.</summary>
public static class GameContent
{
    public const string LobbyAddress = "Screens/SatchelLobby";
    public const string BattleEvent = "screen/start-battle";
    public const string QuitEvent = LobbyScreenParts.QuitEvent;
    public const string LeaderboardsEvent = LobbyScreenParts.LeaderboardsEvent;
    public const string QuitConfirmedEvent = LobbyScreenParts.QuitConfirmedEvent;
    public const string QuitTitleKey = LobbyScreenParts.QuitTitleKey;
    public const string QuitMessageKey = LobbyScreenParts.QuitMessageKey;
    public const string QuitYesKey = LobbyScreenParts.QuitYesKey;
    public const string QuitNoKey = LobbyScreenParts.QuitNoKey;

    /// <summary>The anchor ids of the lobby's Battle and Quit.</summary>
    public const string BattleAnchor = LobbyScreenParts.BattleAnchor;
    public const string QuitAnchor = LobbyScreenParts.QuitAnchor;

    /// <summary>The lobby's label of the player's name.</summary>
    public const string PlayerNameLabel = Screens.Content.SatchelLobbyView.PlayerNameLabel;

    /// <summary>The lobby's Settings, which runs the settings scenario.</summary>
    public const string SettingsButton = "settings";
    public const string SettingsEvent = "screen/show-setting";

    /// <summary>The lobby's line under its header: the session player's name and wallet.</summary>
    public const string PlayerLineLabel = LobbyScreenParts.PlayerLineLabel;

    /// <summary>Where the lobby's Battle and Quit stand from the screen's centre, and their size.</summary>
    internal static readonly Vector2 BattlePosition = Screens.Content.SatchelLobbyView.BattlePosition;
    internal static readonly Vector2 QuitPosition = Screens.Content.SatchelLobbyView.QuitPosition;
    internal static readonly Vector2 LeaderboardsPosition = Screens.Content.SatchelLobbyView.LeaderboardsPosition;
    internal static readonly Vector2 ButtonSize = Screens.Content.SatchelLobbyView.ButtonSize;

    public static void Register(Action<string> report)
    {
        ViewParts.ReportTo(report);
        Templates.Register(LobbyAddress, LobbyScreenParts.BuildTemplate);
        StartupScenes.RegisterTemplates();
        Popups.MetaPopups.RegisterTemplates();
        GamePopups.Register();
        ChestPopupViews.Register();
        ShopViews.RegisterTemplates();
        Screens.Content.LeaderboardViews.RegisterTemplates();
        CollectionContent.Register();
        Screens.Content.SocialViews.RegisterTemplates();
        Screens.Content.SeasonViews.RegisterTemplates();
        Screens.Content.TrophyRoadTemplates.RegisterTemplates();
        LootBoxViews.Register();
        LobbyTutorial.Register();
        SceneManager.Register(StartupScenes.BootstrapScene, StartupScenes.BuildBootstrap);
        SceneManager.Register(StartupScenes.LobbyScene, StartupScenes.BuildLobby);
        MatchmakingContent.Register();
        SceneManager.SetBuildList(StartupScenes.BootstrapScene, StartupScenes.LobbyScene, BattleContent.LocalBattleScene);
        new SceneObject("battle watch").AddComponent<BattleWatch>();
        new SceneObject("start-up watch").AddComponent<StartupWatch>();
        new SceneObject("meta watch").AddComponent<MetaWatch>();
        new SceneObject("back key").AddComponent<BackKey>();
    }

    internal static void Report(string line) => ViewParts.Report(line);
}

/// <summary>
/// Reports a battle once its bootstrap has configured it; a joined game's misses at its finish, when the meta
/// service's stand-in announces its result from a pool thread as the gateway would.
/// </summary>
public sealed class BattleWatch : Behaviour
{
    private BattleBootstrap? _reported;

    /// <summary>The joined game and the stand-in that announces its result.</summary>
    internal static (Veltrix.Domain.Model.GameId Id, LocalGameResults Meta)? Joined { get; set; }

    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        // A battle that ended is forgotten: the watch outlives the scenes and would keep its world until the next.
        if (_reported is { IsDestroyed: true })
        {
            _reported = null;
        }

        if (Scene.FindFirstObjectOfType<BattleBootstrap>() is not { IsConfigured: true } battle || ReferenceEquals(battle, _reported))
        {
            return;
        }

        _reported = battle;
        var name = battle is NetworkBattleBootstrap ? "NetworkBattle" : "LocalBattle";
        GameContent.Report("battle " + name + ", loader " + (battle.Loader?.IsVisible == true ? "shown" : "hidden"));
        if (battle is NetworkBattleBootstrap network)
        {
            network.Finished += static (misses, offsetMoves) =>
            {
                GameContent.Report("offset moves " + offsetMoves.ToString(System.Globalization.CultureInfo.InvariantCulture));
                GameContent.Report("prediction misses: " + misses.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (Joined is { } joined)
                {
                    _ = Task.Run(() => joined.Meta.Announce(joined.Id));
                }
            };
        }
    }
}
