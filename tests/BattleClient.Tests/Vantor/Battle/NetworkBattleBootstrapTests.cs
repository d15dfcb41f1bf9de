using System.Net;
using System.Net.Sockets;
using global::Deduz;
using global::Vantor.Battle;
using global::Vantor.Battle.Content;
using global::Vantor.Popups;
using global::Vantor.Definitions;
using global::Vantor.Services;
using Playhost;
using Veltrix.Domain.Model;
using Wirecell;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>The network battle's start against a port nobody serves: the attempts, the way back and the result notification.</summary>
public sealed class NetworkBattleBootstrapTests : IDisposable
{
    private readonly int _timeout = SmartSock.DefaultConnectionTimeout;

    public void Dispose() => SmartSock.DefaultConnectionTimeout = _timeout;

    // The way back was silent: the player found the lobby again with no word of the battle never joined.
    [Fact]
    public void When_every_connect_attempt_fails_the_player_is_told_then_the_meta_scene_loads_no_map_is_loaded_and_the_stored_game_is_forgotten()
    {
        SmartSock.DefaultConnectionTimeout = 100;
        using var harness = new LocalBattleHarness();
        using var log = new LogCapture();
        global::Vantor.ClientPrefs.StoredNetworkGame = """{"gameId":"gone","gameServerHost":"127.0.0.1","gameServerPort":9}""";
        var bootstrap = Start(harness, new LocalGameResults());

        ToldNotJoined(harness);
        Assert.True(LocalBattleHarness.StepUntil(() => bootstrap.IsConfigured && harness.Scenes.ActualScene == SceneId.Meta, 3000, static () => Thread.Sleep(1)),
            "the meta scene did not load");
        Assert.Equal(3, bootstrap.ConnectionConfig.ConnectionAttempts);
        Assert.DoesNotContain(harness.Resources.Events, static e => e.StartsWith("scene market", StringComparison.Ordinal) || e == "scene  Additive");
        Assert.Null(bootstrap.GameState);
        Assert.Equal(string.Empty, global::Vantor.ClientPrefs.StoredNetworkGame);
        // A server gone is handled by the attempts and the way back: a warning of one line each, no error.
        var told = log.Lines.Where(static l => l.Contains("Server did not respond to connection request", StringComparison.Ordinal)).ToList();
        Assert.All(told, static l => Assert.Contains(l.Split('|')[0], (string[])["Warning", "engine Warning"]));
        var failed = told.Where(static l => !l.StartsWith("engine ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, failed.Count);
        Assert.All(failed, static l => Assert.True(l.StartsWith("Warning|", StringComparison.Ordinal) && l.EndsWith('|') && !l.Contains('\n', StringComparison.Ordinal), l));
        Assert.Equal([0, 1, 2], failed.Select(static l => int.Parse(l.Split(" attempt ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Only_the_notification_of_this_game_marks_its_result_ready_whichever_thread_raises_it()
    {
        SmartSock.DefaultConnectionTimeout = 1000;
        using var harness = new LocalBattleHarness();
        var meta = new LocalGameResults();
        var bootstrap = Start(harness, meta);
        Assert.True(LocalBattleHarness.StepUntil(() => bootstrap.GameId is not null, 100));

        AnnounceFromAnotherThread(meta, "another");
        LocalBattleHarness.Step();
        Assert.False(bootstrap.IsResultReady);

        // The backend spells ids in lower case; the server named the game in capitals.
        AnnounceFromAnotherThread(meta, "loopback");
        Assert.True(LocalBattleHarness.StepUntil(() => bootstrap.IsResultReady, 10));

        // The attempts run out before the harness goes: nothing of this battle outlives the test.
        ToldNotJoined(harness);
        Assert.True(LocalBattleHarness.StepUntil(() => bootstrap.IsConfigured && harness.Scenes.ActualScene == SceneId.Meta, 10_000, static () => Thread.Sleep(1)));
    }

    [Fact]
    public void The_reconnecting_popup_lasts_until_its_token_and_the_disconnect_popup_until_its_reload_button()
    {
        using var harness = new LocalBattleHarness();
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();
        popups.OverridePopupMap(BattleContent.NetworkPopups(), null);
        using var cancel = new CancellationTokenSource();
        var reconnecting = popups.ShowPopup(PopupId.Reconnecting, Priority.Highest, cancel.Token);
        Assert.True(LocalBattleHarness.StepUntil(() => popups.ActualPopup == PopupId.Reconnecting, 20));
        LocalBattleHarness.Step(5);
        Assert.False(reconnecting.IsCompleted);
        cancel.Cancel();
        Assert.True(LocalBattleHarness.StepUntil(() => reconnecting.IsCompleted && popups.ActualPopup == PopupId.Undefined, 20));

        var disconnect = popups.ShowPopup(new GameDisconnectPopup(LocalBattleHarness.Kernel.Locate<ZendeskService>(), popups), Priority.Highest, CancellationToken.None);
        Assert.True(LocalBattleHarness.StepUntil(() => popups.ActualPopup == PopupId.DisconnectedGame && ReloadButton() is not null, 20));
        LocalBattleHarness.Step(5);
        Assert.False(disconnect.IsCompleted);
        ReloadButton()!.OnClick.Invoke();
        Assert.True(LocalBattleHarness.StepUntil(() => disconnect.IsCompleted, 20));
        Assert.True(disconnect.IsCompletedSuccessfully);
    }

    // The notice that the battle was not joined stands until its button, and the lobby waits for it.
    private static void ToldNotJoined(LocalBattleHarness harness)
    {
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();
        Assert.True(LocalBattleHarness.StepUntil(() => popups.ActualPopup == PopupId.DisconnectedGame && ReloadButton() is not null, 10_000, static () => Thread.Sleep(1)),
            "no notice of the battle not joined");
        Assert.Equal(BattleContent.NotJoinedLineKey, PopupLine());
        LocalBattleHarness.Step(5);
        Assert.NotEqual(SceneId.Meta, harness.Scenes.ActualScene);
        ReloadButton()!.OnClick.Invoke();
    }

    private static NetworkBattleBootstrap Start(LocalBattleHarness harness, LocalGameResults meta)
    {
        var kernel = LocalBattleHarness.Kernel;
        var game = new NetworkGameDefinition("LoopBack", "127.0.0.1", FreeUdpPort(), "ticket");
        var pushes = Task.WhenAll(kernel.Push(meta, CancellationToken.None), kernel.Push(new JoinedGameService(game), CancellationToken.None));
        Assert.True(LocalBattleHarness.StepUntil(() => pushes.IsCompleted, 10));
        _ = harness.Scenes.SwitchScene(SceneId.NetworkBattle, CancellationToken.None);
        NetworkBattleBootstrap? bootstrap = null;
        Assert.True(LocalBattleHarness.StepUntil(() => (bootstrap = Scene.FindFirstObjectOfType<NetworkBattleBootstrap>()) is not null, 100));
        return bootstrap!;
    }

    // As the gateway's dispatch thread would.
    private static void AnnounceFromAnotherThread(LocalGameResults meta, string gameId)
    {
        var thread = new Thread(() => meta.Announce(new GameId(gameId)));
        thread.Start();
        thread.Join();
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    // The disconnect popup's own button, not one of the battle's.
    /// <summary>The line the open battle popup shows (its first text, above the button); the harness has no language table, so a key shows as itself.</summary>
    internal static string? PopupLine() =>
        Scene.FindFirstObjectOfType<global::Vantor.Battle.Content.PopupView>()?.SceneObject.GetComponentInChildren<TextLabel>()?.Text;

    internal static Button? ReloadButton() => Scene.FindFirstObjectOfType<global::Vantor.Battle.Content.PopupView>()?.SceneObject.GetComponentInChildren<Button>();
}
