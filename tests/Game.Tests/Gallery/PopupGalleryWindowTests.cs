using System.Globalization;
using Game.Tests.Support;
using Vantor.Popups;
using Vantor.Presentation;

namespace Game.Tests.Gallery;

/// <summary>
/// The lobby's popups in the game window under Xvfb, each shown through the game's popup service over the signed-in
/// player of the game's own peer: the screenshot shows its plate, flat, over the lobby dimmed to a third, no text or
/// list item runs into a button, and a mouse click on its button ends it with the answer the button stands for.
/// Screenshots "popup-gallery-NAME.png" go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class PopupGalleryWindowTests : IDisposable
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(2);
    private GameSession? _game;

    // What each popup is clicked with ("item:N" a list item), in the gallery's order, and what its ending must say.
    private static readonly Dictionary<string, (string[] Clicks, string Result)> Plan = new(StringComparer.Ordinal)
    {
        ["maintenance"] = (["button/reload"], "closed"),
        ["disconnect"] = ([SupportedNoticePopup.ReloadKey], "closed"),
        ["new-game"] = (["create-new"], "closed"),
        ["knocked-out"] = ([SessionKnockedAttentionPopup.ReloadKey], "closed"),
        ["delete-profile"] = ([Popup.CloseKey], "pending False"),
        ["conflict"] = ([Popup.CloseKey], "closed"),
        ["wipe-progress"] = ([Popup.CloseKey], "closed"),
        ["squad-invitation"] = ([SquadInvitationResolutionPopup.AcceptKey], "accepted True"),
        ["kick"] = ([SquadMemberKickConfirmationPopup.ConfirmKey], "confirmed True"),
        ["settings"] = ([Popup.CloseKey], "closed"),
        ["licences"] = ([Popup.CloseKey], "closed"),
        ["rate-us"] = ([RateUsPopup.LikeKey], "answer True"),
        ["survey"] = ([Popup.CloseKey], "closed"),
        ["support"] = ([Popup.CloseKey], "closed"),
        // The display's clipboard is empty: the paste writes nothing, the add of an empty id is kept back with its
        // reason, and the close ends the popup with no id.
        ["add-friend"] = ([AddFriendPopup.PasteKey, AddFriendPopup.AddKey, Popup.CloseKey], "id ''"),
        ["delete-friend"] = ([DeleteFriendPopup.DeleteKey], "delete True"),
        ["reject-all"] = ([DeleteFriendPopup.DeleteKey], "reject True"),
        ["battle-pass"] = ([Popup.CloseKey], "closed"),
        ["season-level"] = ([BattlePassPurchaseLevelConfirmationPopup.ConfirmKey], "confirmed True"),
        ["battle-pass-rules"] = ([Popup.CloseKey], "closed"),
        ["change-avatar"] = ([Popup.CloseKey], "closed"),
        // The one shipped language is the current one: pressing it keeps it and ends the popup.
        ["language"] = (["item:0"], "language enUS"),
        ["support-categories"] = ([Popup.CloseKey], "closed"),
        ["delete-attention"] = ([DeleteProfileAttentionPopup.ButtonKey], "pending False"),
    };

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void Every_popup_stands_plated_over_the_dimmed_lobby_and_ends_on_a_click_with_its_answer()
    {
        Assert.Equal(Plan.Keys.Order(), PopupGalleryWindow.Entries.Select(static e => e.Name).Order());
        _game = GameSession.StartChildWithAccount(PopupGalleryWindow.Mode, 1400, GiveUp, static _ => { });
        _game.WaitFor(static l => l == "lobby Default");
        // The lobby behind the popups once its stage is lit: what the shade dims is measured against it.
        var whole = new GameReport.Box(0, 0, Vantor.Game.GameWindow.Width, Vantor.Game.GameWindow.Height);
        _game.WaitDrawn();
        _game.ShotUntil("popup-gallery-lobby.png", () => _game.Brightness("popup-gallery-lobby.png", whole) > 0.1);
        // The popups come once the bare lobby is shot: a loaded machine may light the stage after the first popup's
        // shade would have covered it.
        _game.Key("F2", 1);

        for (var n = 0; n < PopupGalleryWindow.Entries.Length; n++)
        {
            var name = PopupGalleryWindow.Entries[n].Name;
            var (clicks, expected) = Plan[name];
            var listed = "gallery listed " + n.ToString(CultureInfo.InvariantCulture);
            var ended = "gallery ended " + n.ToString(CultureInfo.InvariantCulture) + " " + name + " ";
            _game.SawOrWaitFor(l => l == listed || (l.StartsWith(ended, StringComparison.Ordinal) && l.EndsWith(" skipped", StringComparison.Ordinal)));
            if (_game.Seen.Contains(ended + "skipped"))
            {
                // Only the battle pass waits for a season, which the sample catalog may not be in.
                Assert.Equal("battle-pass", name);
                continue;
            }

            var boxes = Boxes(n);
            var plate = boxes["plate"];
            var shot = "popup-gallery-" + name + ".png";
            _game.Shot(shot);
            // A corner of the plate, clear of its texts and buttons, is one flat colour; the strip above it is the
            // lobby behind the shade.
            var corner = new GameReport.Box(plate.Left + 4, plate.Top + 4, 16, 16);
            var above = new GameReport.Box(0, 0, Vantor.Game.GameWindow.Width, Math.Max(8, plate.Top - 8));
            Assert.True(_game.DistinctColors(shot, corner) <= 3, name + ": the plate is not flat under its corner");
            Assert.InRange(_game.Brightness(shot, corner), 0.06, 0.22);
            var lobby = _game.Brightness("popup-gallery-lobby.png", above);
            var dimmed = _game.Brightness(shot, above);
            Assert.True(dimmed <= (0.4 * lobby) + 0.01, $"{name}: the lobby above the plate is not dimmed ({dimmed:0.000} of {lobby:0.000})");

            // No text and no list item runs into a button.
            var buttons = boxes.Where(static b => !b.Key.Contains(':', StringComparison.Ordinal) && b.Key != "plate").ToArray();
            foreach (var (label, box) in boxes.Where(static b => b.Key.Contains(':', StringComparison.Ordinal)))
            {
                Assert.All(buttons, b => Assert.False(Overlap(box, b.Value), $"{name}: {label} runs into {b.Key}"));
            }

            foreach (var click in clicks)
            {
                Assert.True(boxes.TryGetValue(click, out var button), name + " shows no " + click + ": " + string.Join(", ", boxes.Keys));
                Assert.True(button.Left >= plate.Left && button.Left + button.Width <= plate.Left + plate.Width, name + ": " + click + " lies off the plate");
                // The next click goes once this one was taken and what it changed stands drawn.
                _game.Click(button.Centre);
                _game.WaitFor(static l => l.StartsWith("clicked ", StringComparison.Ordinal));
                _game.WaitDrawn();
            }

            var end = _game.SawOrWaitFor(l => l.StartsWith(ended, StringComparison.Ordinal));
            Assert.Equal(ended + expected, end);
        }

        _game.WaitFor(static l => l == "gallery done");
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal));
        _game.CloseCleanly();
    }

    // The plate, the buttons by key and the items as "item:N" of the popup the gallery showed N-th.
    private Dictionary<string, GameReport.Box> Boxes(int n)
    {
        var boxes = new Dictionary<string, GameReport.Box>(StringComparer.Ordinal);
        var at = n.ToString(CultureInfo.InvariantCulture);
        foreach (var line in _game!.Seen)
        {
            var parts = line.Split(' ');
            switch (parts)
            {
                case ["gallery", "shown", var i, _, "plate", var box] when i == at:
                    boxes["plate"] = Parse(box);
                    break;
                case ["gallery", "button", var i, var key, var box] when i == at:
                    boxes[key] = Parse(box);
                    break;
                case ["gallery", "label", var i, var label, var box] when i == at:
                    boxes["label:" + label] = Parse(box);
                    break;
                case ["gallery", "item", var i, var item, var box] when i == at:
                    boxes["item:" + item] = Parse(box);
                    break;
            }
        }

        return boxes;
    }

    // Boxes that share more than a pixel's rim.
    private static bool Overlap(GameReport.Box a, GameReport.Box b) =>
        a.Left + 1 < b.Left + b.Width && b.Left + 1 < a.Left + a.Width && a.Top + 1 < b.Top + b.Height && b.Top + 1 < a.Top + a.Height;

    private static GameReport.Box Parse(string box)
    {
        var v = box.Split(',').Select(static s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new GameReport.Box(v[0], v[1], v[2], v[3]);
    }
}
