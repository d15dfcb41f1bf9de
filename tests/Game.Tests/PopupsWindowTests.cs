using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// The lobby's popups under Xvfb against the test's own peer, as a player meets them: Settings opens the settings
/// popup and Licences a popup over it, after whose close Escape closes the settings; a deletion asked for there is the
/// peer's, and the next start tells of it with its countdown until its cancel withdraws it on the peer. Screenshots go
/// into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class PopupsWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task Settings_opens_the_licences_above_it_and_a_deletion_asked_for_there_is_told_at_the_next_start_until_cancelled()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var id = string.Empty;
        using var first = GameSession.StartWithAccount(910, Patience, account => id = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer));
        first.WaitFor(static l => l == "lobby Default");
        first.Click(first.WaitUntil(static r => r.Button("settings") is not null && r.LobbyScreen == "Default").Button("settings")!.Value.Centre);
        first.WaitFor(static l => l == "meta: settings");
        var licences = first.WaitUntil(static r => r.Button("settings/licenses") is not null && r.Button("popup/close") is not null).Button("settings/licenses")!.Value;
        var settingsClose = first.Report.Button("popup/close")!.Value;
        // Shots until the button is drawn (a loaded machine's first frames may still be black), then until it settles.
        first.ShotUntil("popup-settings.png", () => first.Brightness("popup-settings.png", licences) > 0.2);
        first.ShotSettled("popup-settings.png", TimeSpan.FromMilliseconds(300), licences);
        var lit = first.Brightness("popup-settings.png", licences);

        // The licences plate stands over the settings plate: its own close is the one a click reaches, and the
        // settings' buttons lie under it.
        first.Click(licences.Centre);
        first.WaitFor(static l => l == "meta: licences");
        var licencesClose = first.WaitUntil(r => r.Button("popup/close") is { } c && c != settingsClose).Button("popup/close")!.Value;
        // A loaded machine may not have drawn the new plate yet when two shots first agree: shots until it covers,
        // then until it has settled.
        first.ShotUntil("popup-licences.png", () => first.Brightness("popup-licences.png", licences) < lit - 0.1);
        first.ShotSettled("popup-licences.png", TimeSpan.FromMilliseconds(300), licences, licencesClose);
        var covered = first.Brightness("popup-licences.png", licences);
        Assert.True(covered < lit - 0.1, $"the settings' Licences button shows through the licences popup ({covered} against {lit})");
        // Its text stays on its plate: nothing bright beside the plate, across the band of its lines.
        foreach (var beside in BesidePlate(licencesClose))
        {
            Assert.True(first.BrightShare("popup-licences.png", beside, 0.8) < 0.001, $"the licences text runs off its plate at {beside}");
        }

        first.Click(licencesClose.Centre);
        first.WaitUntil(r => r.Button("popup/close") == settingsClose);

        // Escape after the licences closed answers the settings as before they were opened: it closes them, and the
        // lobby under them stays as it stood. Then Settings again.
        var beforeEscape = first.Seen.Count;
        first.Key("Escape", 1);
        first.WaitUntil(static r => r.Button("settings/licenses") is null && r.Button("popup/close") is null);
        Assert.DoesNotContain(first.Seen.Skip(beforeEscape), static l => l.StartsWith("lobby screen ", StringComparison.Ordinal));
        first.Click(first.WaitUntil(static r => r.Button("settings") is not null && r.LobbyScreen == "Default").Button("settings")!.Value.Centre);

        // Settings' deletion entry, then the deletion popup's request.
        first.Click(first.WaitUntil(static r => r.Button("delete-request/show") is not null).Button("delete-request/show")!.Value.Centre);
        first.Click(first.WaitUntil(static r => r.Button("delete-request") is not null).Button("delete-request")!.Value.Centre);
        Assert.True(SpinWait.SpinUntil(() => DeletionAt(peer, id) is not null, Patience), "the peer holds no deletion time");
        var due = DeletionAt(peer, id)!.Value;
        Assert.True(due > DateTimeOffset.UtcNow.AddHours(1), $"deletion at {due}");
        first.WaitUntil(static r => r.Button("delete-request") is null);
        Assert.DoesNotContain(first.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        first.CloseCleanly();

        // The next start of the same data folder tells of the pending deletion; its countdown is the peer's and runs.
        var started = DateTimeOffset.UtcNow;
        using var second = GameSession.StartFresh(910, Patience, first.UserFolder("data"), PeerArgs.Remote(peer));
        second.WaitFor(static l => l == "meta: deletion pending");
        var shown = second.WaitUntil(static r => r.Timer is not null && r.Button("delete-request/button") is not null).Timer!.Value;
        var left = Countdown(shown.Text);
        // The count was shown between the start and now, however long a loaded machine took: it lies between what was
        // left then and what is left now, give or take the second it shows and the rounding.
        var (most, least) = (due - started, due - DateTimeOffset.UtcNow);
        Assert.True(left <= most + Rounding && left >= least - Rounding, $"the popup counts {shown.Text}, the peer's deletion is {least} to {most} away");
        second.WaitUntil(r => r.Timer is { } t && Countdown(t.Text) < left);
        second.ShotSettled("popup-deletion.png", TimeSpan.FromMilliseconds(300), second.Report.Button("delete-request/button")!.Value);

        second.Click(second.Report.Button("delete-request/button")!.Value.Centre);
        Assert.True(SpinWait.SpinUntil(() => DeletionAt(peer, id) is null, Patience), "the cancel did not reach the peer");
        second.WaitUntil(static r => r.Button("delete-request/button") is null && r.Timer is null);
        Assert.DoesNotContain(second.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        second.CloseCleanly();
    }

    // The popups' plate is 640 wide about the window's middle, its one button 200 wide at its bottom; its lines above.
    private static GameReport.Box[] BesidePlate(GameReport.Box onlyButton)
    {
        var scale = onlyButton.Width / 200.0;
        var half = (int)Math.Round(320 * scale);
        var (x, top) = (onlyButton.Centre.X, onlyButton.Top - (int)Math.Round(220 * scale));
        var height = (int)Math.Round(200 * scale);
        return [new(0, top, x - half - 4, height), new(x + half + 4, top, Vantor.Game.GameWindow.Width - (x + half + 4), height)];
    }

    private static DateTimeOffset? DeletionAt(TestPeer peer, string id) => peer.Peer.Store.FindAccount(id)!.DeletionAt;

    // "6d 23:59:58" or "23:59:58".
    private static readonly TimeSpan Rounding = TimeSpan.FromSeconds(2);

    private static TimeSpan Countdown(string text)
    {
        var days = text.Split('d', 2);
        var time = TimeSpan.ParseExact(days[^1].Trim(), @"hh\:mm\:ss", CultureInfo.InvariantCulture);
        return days.Length == 2 ? TimeSpan.FromDays(int.Parse(days[0], CultureInfo.InvariantCulture)) + time : time;
    }
}
