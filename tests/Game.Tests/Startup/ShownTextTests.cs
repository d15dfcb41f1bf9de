using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Game.Tests.Startup;

/// <summary>
/// Every screen and popup over the sample catalog's signed-in player, read as a player reads it: no shown text is a
/// catalog id, a type's member name or a line that starts with a separator.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed partial class ShownTextTests
{
    [Fact]
    public void No_screen_or_popup_shows_an_id_a_member_name_or_a_leading_separator()
    {
        // Every wait below ends on its condition within the harness's minutes: what fills a screen comes from the peer
        // or a scene load on other threads, which a loaded machine holds up past any count of frames.
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness(catalog: Vantor.Content.SampleSeasonSchedule.Parts(DateTimeOffset.UtcNow));
        var playerId = harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var screens = kernel.Locate<IScreenService>();
        var shown = new List<(string Where, string Text)>();
        // The season's screen stands only while a season is held, as its lobby entry offers it only then: without one,
        // a change of the player that lands in the frame the screen attaches sends it back to the lobby unseen.
        Assert.True(StartupHarness.StepUntil(() => kernel.RequireProperty<IBattleSeasonModel>().HasActiveSeason), "the peer runs no season");
        StartupHarness.Step(10);
        Collect("lobby", shown);

        void Visit(ScreenId id, IScreenData? data, string name, Func<bool>? ready = null)
        {
            var show = screens.ShowScreen(id, data, CancellationToken.None);
            Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && screens.CurrentScreen is not null) || show.IsFaulted), name + " was not shown");
            Assert.False(show.IsFaulted, name + ": " + show.Exception);
            StartupHarness.Step(20);
            Assert.True(ready is null || StartupHarness.StepUntil(ready), name + " did not fill");
            Collect(name, shown);
            var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
            Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back after " + name);
            StartupHarness.Step(3);
        }

        var popups = kernel.Locate<IPopupService>();
        void Open(string name, IPopup popup)
        {
            using var cancel = new CancellationTokenSource();
            var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
            // A plate of the lobby's popups, or the session's notice.
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || Scene.FindFirstObjectOfType<PlateView>() is { Labels.Count: > 0 }
                || Scene.FindFirstObjectOfType<MetaNoticeView>() is { LineLabel.Text.Length: > 0 }), "no view of " + name);
            StartupHarness.Step(10);
            Collect(name, shown, Scene.FindFirstObjectOfType<PlateView>()?.SceneObject ?? Scene.FindFirstObjectOfType<MetaNoticeView>()?.SceneObject);
            cancel.Cancel();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Scene.FindFirstObjectOfType<PlateView>() is null
                && Scene.FindFirstObjectOfType<MetaNoticeView>() is null), name + " stayed");
        }

        // The screens and popups the window gallery shoots, so a view added to one is read here too.
        foreach (var (id, data, name) in Gallery.ScreenGalleryWindow.Screens)
        {
            Visit(id, data(), name);
        }

        foreach (var (name, popup) in Gallery.ScreenGalleryWindow.Popups(kernel))
        {
            Open(name, popup);
        }

        // What a play-through reaches besides: the first levels' reward screens, as the trophy road opens them, and
        // every character's and item's information popup.
        var progression = kernel.RequireProperty<IProgressionModel>();
        foreach (var level in new[] { 1, 2 })
        {
            var item = progression.ProgressionItems[new LevelIndex(level)];
            Visit(ScreenId.SatchelReward, new LootBoxScreenData(item.Rewards, item.Tavern, item.ViewId, level), "reward-level-" + level);
        }

        var player = kernel.RequireProperty<IPlayerModel>();
        var collection = kernel.RequireProperty<ICollectionModel>();
        var makers = Support.GameMakers.Popups;
        foreach (var character in collection.GetCharacters())
        {
            Open("character-" + character.Definition.Id, makers.Get<CharacterInfoPopupMaker>()(character, player, collection, kernel.Locate<IScenarioService>(), popups));
        }

        foreach (var item in collection.GetEquipments().Take(6))
        {
            Open("item-" + item.Definition.Id, makers.Get<EquipmentInfoPopupMaker>()(player, item, popups));
        }

        // A Buy the wallet cannot pay, as a new player meets it: the chest bundle's 45 Gems with 20 held switches to the
        // currency tab, whose hint names the currency as the other screens do.
        NotEnoughHint(kernel, shown);
        Assert.Equal(["Not enough Gems"], shown.Where(static s => s.Where == "shop-not-enough").Select(static s => s.Text));

        // The lobby's mode widget on an event that ends, whose line counts down to its end.
        var gameEvents = kernel.RequireProperty<IGameEventsModel>();
        var everyday = gameEvents.GameEventId;
        gameEvents.GameEventId = "async-weekend";
        Assert.True(StartupHarness.StepUntil(static () => WidgetLine().StartsWith("Async weekend", StringComparison.Ordinal)), "the widget reads " + WidgetLine());
        StartupHarness.Step(5);
        Collect("lobby-weekend", shown);
        gameEvents.GameEventId = everyday;
        StartupHarness.Step(5);

        // The victory chest's chances name what its openings give a new player: the gems and the shards, and not the
        // mace that player owns, which never drops again.
        Open("victory-chances", makers.Get<ChestChancesPopupMaker>()("victory-chest", kernel.RequireProperty<IGachaProbabilitiesModel>()));
        Assert.Contains(shown, static s => s is ("victory-chances", { } text) && text.Contains("Gems 1-20", StringComparison.Ordinal)
            && text.Contains("Shards 5-60", StringComparison.Ordinal));
        Assert.DoesNotContain(shown, static s => s is ("victory-chances", { } text) && text.Contains("Equipment:", StringComparison.Ordinal));

        // The local battle's result over its board, as its overlay shows it when the battle ends: the tavern, the lives
        // left and the rating.
        ShowResult(shown);

        // The reveals a player meets after the victory chest, a quest track's step and the Shard bundle: each tile
        // names what it gives, and the shards and points say where they went.
        RevealTiles(screens, shown);

        // A friend and a squad member, as the peer keeps them: their rows on the friend list and on the squad screen.
        var friend = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard).PlayerId;
        var store = harness.Peer.Peer.Store;
        store.AddFriendRequest(friend, playerId, DateTime.UtcNow, "friends");
        Assert.True(store.AcceptFriendRequest(friend, playerId, DateTime.UtcNow), "the friendship was not made");
        Visit(ScreenId.Friends, null, "friend-rows", static () => Rows() > 0);
        var squads = kernel.Locate<ISquadService>();
        var created = squads.CreateSquad(gameEvents.GameEventId, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => created.IsCompleted) && created.IsCompletedSuccessfully && squads.Squad is not null, "no squad was made: " + created.Exception);
        JoinOnPeer(store, playerId, friend);
        Assert.True(StartupHarness.StepUntil(() => squads.Squad?.Members.Count == 2), "the friend's joining did not reach the squad");
        VisitSquad(kernel, harness, playerId, friend, shown);

        // Last, as it leaves for a battle once one is found: the matchmaking screen's tavern line.
        var search = kernel.Locate<ISceneService>().SwitchScene(SceneId.Matchmaking, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<Vantor.Screens.Content.MatchmakingView>() is not null || search.IsFaulted),
            "matchmaking was not shown: " + search.Exception);
        StartupHarness.Step(5);
        Collect("matchmaking", shown);
        Assert.Contains(shown, static s => s is ("matchmaking", { } text) && text.Contains("Cellar tavern", StringComparison.Ordinal));

        if (Environment.GetEnvironmentVariable("SHOWN_TEXTS") is { Length: > 0 } dump)
        {
            File.WriteAllLines(dump, shown.Select(static s => s.Where + ": " + s.Text.Replace('\n', ' ')).Distinct());
        }

        // An empty list says what would be in it: the sample's new player has no friends yet.
        Assert.Contains(("friends", "No friends yet: add one by their id."), shown);
        // A level gives what its screen shows, and a list with nothing in it is no panel: level 1 opens the tavern,
        // level 2 pays coins.
        Assert.Contains(("reward-level-1", "Cellar tavern opens its doors to you"), shown);
        Assert.Contains(shown, static s => s is ("reward-level-2", { } text) && text.Trim() == "+200 Coins");
        Assert.DoesNotContain(shown, static s => s.Where.StartsWith("reward-level-", StringComparison.Ordinal) && s.Text is "Characters" or "Equipment");
        // A character's figures read with what they count.
        Assert.Contains(shown, static s => s.Where.StartsWith("character-", StringComparison.Ordinal) && s.Text.StartsWith("Health ", StringComparison.Ordinal));
        // The result names its tavern and counts its lives with their word; its level is the lobby's at that rating
        // (level 2 from 100), not the tavern's number.
        Assert.Contains(("result", "Cellar tavern \u00b7 level 2"), shown);
        Assert.Contains(shown, static s => s is ("result", { } text) && text.Contains("1 life", StringComparison.Ordinal));
        var ids = CatalogIds();
        var members = MemberNames();
        var (keys, statuses) = TableKeys();
        // A figure alone is read beside its icon on a screen's bar; in a popup, a result or a row it says nothing.
        string? Why((string Where, string Text) s) => Wrong(s.Text, ids, members, keys, statuses, numbers: !s.Where.StartsWith("lobby", StringComparison.Ordinal)
            && !s.Where.StartsWith("shop", StringComparison.Ordinal) && Gallery.ScreenGalleryWindow.Screens.All(g => g.Name != s.Where));
        var wrong = shown.Where(s => !s.Where.EndsWith(" told", StringComparison.Ordinal) && Why(s) is not null)
            .Select(s => s.Where + ": \"" + s.Text.Replace('\n', ' ') + "\" (" + Why(s) + ")").Distinct().ToList();
        Assert.True(wrong.Count == 0, wrong.Count + " texts read wrong:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    [Theory]
    [InlineData("Wooden chest · 100", null)]
    [InlineData("shop-wooden-chest · 100 soft", "id shop-wooden-chest")]
    [InlineData("Win 3 battles : 1 / 3   CommonInProgress", "member CommonInProgress")]
    [InlineData("· soft 200 · hard 20", "leading separator")]
    [InlineData("Level 1 · cellar-tavern", "id cellar-tavern")]
    [InlineData("Harbour tavern", null)]
    [InlineData("What this knight may hold", null)]
    [InlineData("knight · common", "id knight")]
    [InlineData("Async weekend · Bag battle · loc_day_hour", "key loc_day_hour")]
    [InlineData("Drop chances: popup.chances.title", "key popup.chances.title")]
    [InlineData("Bob · ★ 30 · menu", "status menu")]
    [InlineData("Bob · ★ 30 · in the lobby", null)]
    [InlineData("Bob · ★ 30 · offline", null)]
    [InlineData("100", "a bare number")]
    [InlineData("3/4", "a bare number")]
    [InlineData("Health 100", null)]
    public void A_text_is_wrong_for_an_id_a_member_name_a_raw_key_a_status_a_bare_number_or_a_leading_separator(string text, string? expected) =>
        Assert.Equal(expected, Wrong(text, new HashSet<string>(StringComparer.Ordinal) { "shop-wooden-chest", "cellar-tavern", "knight" },
            new HashSet<string>(StringComparer.Ordinal) { "CommonInProgress", "WhenStartBattle" },
            new HashSet<string>(StringComparer.Ordinal) { "loc_day_hour", "popup.chances.title" }, new HashSet<string>(StringComparer.Ordinal) { "menu" }, numbers: true));

    // Why the text reads wrong, or null.
    private static string? Wrong(string text, HashSet<string> ids, HashSet<string> members, HashSet<string>? keys = null,
        HashSet<string>? statuses = null, bool numbers = false)
    {
        var trimmed = text.Trim();
        if (trimmed.Length > 0 && "·-:,|/;".Contains(trimmed[0], StringComparison.Ordinal))
        {
            return "leading separator";
        }

        if (numbers && BareNumber().IsMatch(trimmed))
        {
            return "a bare number";
        }

        foreach (Match word in KeyLike().Matches(trimmed))
        {
            var key = word.Value.TrimEnd('.');
            if (key.StartsWith("loc_", StringComparison.Ordinal) || (keys?.Contains(key) ?? false))
            {
                return "key " + key;
            }
        }

        // Where a player is, by the name of its state rather than its words.
        foreach (var part in trimmed.Split('\u00b7', StringSplitOptions.TrimEntries))
        {
            if (statuses?.Contains(part) ?? false)
            {
                return "status " + part;
            }
        }

        var first = true;
        foreach (Match word in IdLike().Matches(trimmed))
        {
            // A one-word id ("soft", "knight") reads as a word inside a sentence, but not as the name a line starts with.
            var raw = word.Value.AsSpan().IndexOfAny('-', '_', '/') >= 0 || first;
            first = false;
            if (raw && ids.Contains(word.Value))
            {
                return "id " + word.Value;
            }

            if (members.Contains(word.Value))
            {
                return "member " + word.Value;
            }
        }

        return null;
    }

    [GeneratedRegex(@"[A-Za-z0-9][A-Za-z0-9_/\-]*[A-Za-z0-9]")]
    private static partial Regex IdLike();

    [GeneratedRegex(@"[a-z][a-z0-9\-]*(?:[._][a-z0-9\-]+)+")]
    private static partial Regex KeyLike();

    [GeneratedRegex(@"^[+\-]?[0-9]+(?:[/.,][0-9]+)?$")]
    private static partial Regex BareNumber();

    // The keys of the shipped language table that no player reads as words ("loc_day_hour", "popup.chances.title"), and
    // the names of where a player is that the table words otherwise ("menu" reads "in the lobby").
    private static (HashSet<string> Keys, HashSet<string> Statuses) TableKeys()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        var table = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
        var statuses = Enum.GetNames<Vantor.Model.LocationOnlineStatus>().Select(static n => n.ToLowerInvariant())
            .Where(n => texts.GetValueOrDefault(Reactive.Adapters.NameLocKeyAdapter.KeyFor(Reactive.Adapters.LocalizedEntityType.FriendStatus, n)) is { } text && text != n)
            .ToHashSet(StringComparer.Ordinal);
        return (texts.Keys.Where(static k => k.Contains('_', StringComparison.Ordinal) || k.Contains('.', StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal), statuses);
    }

    // The text of the lobby's mode widget.
    private static string WidgetLine()
    {
        var widget = Scene.Objects.FirstOrDefault(static o => o.ActiveInHierarchy && o.Name == Vantor.Game.SocialLobbyEntries.WidgetLabelName);
        return widget is null ? "nothing" : Scene.Objects.Where(o => o.ActiveInHierarchy && o.Transform.IsChildOf(widget.Transform))
            .Select(static o => o.GetComponent<TextLabel>()?.Text).FirstOrDefault(static t => !string.IsNullOrEmpty(t)) ?? "no text";
    }

    // The shop's offers, the chest bundle's row pressed and its popup's Buy: the hint it ends with, read alone.
    private static void NotEnoughHint(Kernel kernel, List<(string, string)> into)
    {
        var screens = kernel.Locate<IScreenService>();
        var offer = kernel.Locate<IShopService>().OfferItems["chest-bundle"];
        var held = kernel.RequireProperty<IPlayerModel>().Player!.Wallet.GetCurrencyAmount(Currencies.Hard);
        Assert.True(held < offer.PriceAmount, "the player can pay the chest bundle: " + held + " gems");
        var show = screens.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Offer), CancellationToken.None);
        ShopView? view = null;
        ShopOfferRow? row = null;
        Assert.True(StartupHarness.StepUntil(() => show.IsFaulted || ((view = Scene.FindFirstObjectOfType<ShopView>()) is { TabButtons.Count: 5 }
            && (row = view.CategoryLists["category/offers/items"].Shown.Select(static f => f.SceneObject.GetComponent<ShopOfferRow>())
                .FirstOrDefault(static r => r?.Item?.GetString(Vantor.Presentation.Shop.ShopItemPresenter.IdKey, required: false)?.Value == "chest-bundle")) is not null)),
            "the chest bundle's row was not shown: " + show.Exception);
        row!.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        PlateView? popup = null;
        Assert.True(StartupHarness.StepUntil(() => (popup = Scene.FindFirstObjectOfType<PlateView>()) is { Buttons.Count: > 0 }), "the chest bundle's popup did not open");
        popup!.Buttons[OfferPopup.BuyKey.ToString()].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => view!.Hint is { SceneObject.ActiveInHierarchy: true } && view.SelectedTab == ShopScreenData.CurrencyCategoryIndex()),
            "no hint on the currency tab");
        Collect("shop-not-enough", into, view!.Hint!.SceneObject);
        var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back after the shop");
        StartupHarness.Step(3);
    }

    // The rows of a list on the screen now.
    private static int Rows() => Scene.Objects.Count(static o => o.ActiveInHierarchy && o.GetComponent<Vantor.Screens.Content.ListRow>() is not null);

    // The result screen of a finished local battle over a bare overlay, as the battle's systems fill it.
    private static void ShowResult(List<(string, string)> into)
    {
        var canvas = Canvas.Create("result-overlay");
        try
        {
            var overlay = canvas.SceneObject.AddComponent<ViewModel>();
            overlay.Table = Vantor.Battle.BattleModes.SatchelOverlayTable.Build([new("info-popup/hide", PropertyType.Event)]);
            var view = canvas.SceneObject.AddComponent<Vantor.Battle.Content.Overlay.SatchelOverlayView>();
            view.Input = DataAsset.CreateInstance<PlayerInput>();
            Set(overlay, "battle/is-started", true);
            view.Build();
            // As the peer reports a win from 150 in the first tavern, through the presenter the battle's systems use.
            BattleRewardsPresenter.Present(new Vantor.Foundation.Meta.Game.PlayerEarnings(true, 150, 500, 30, "cellar-tavern", 1, 0.4), overlay,
                BattleRewardsPresenter.PlayerLevels());
            Set(overlay, OverlayKeys.ProtagonistLives.ToString(), 1);
            Set(overlay, "battle/result", "defeat");
            Set(overlay, "battle/is-finished", true);
            StartupHarness.Step(5);
            var result = Scene.Objects.First(o => o.Name == Vantor.Battle.Content.Overlay.SatchelOverlayView.ResultName && o.Transform.IsChildOf(canvas.SceneObject.Transform));
            Collect("result", into, result);
        }
        finally
        {
            SceneObject.Destroy(canvas.SceneObject);
            StartupHarness.Step(2);
        }

        static void Set<T>(ViewModel model, string key, T value)
        {
            var property = model.LookupProperty(new PropertyKey(key, value switch
            {
                bool => PropertyType.Boolean,
                int => PropertyType.Integer,
                float => PropertyType.Float,
                _ => PropertyType.String,
            })) as IMutableProperty<T>;
            Assert.True(property is not null, "the overlay has no " + key);
            property.Value = value;
        }
    }

    // The squad screen with a squad of two and, beside it, a second friend outside the squad: the member stands in its
    // place only, in the table's words, and the crown is on the leader's place.
    private static void VisitSquad(Kernel kernel, StartupHarness harness, string playerId, string member, List<(string Where, string Text)> shown)
    {
        var other = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard).PlayerId;
        var store = harness.Peer.Peer.Store;
        store.AddFriendRequest(other, playerId, DateTime.UtcNow, "friends");
        Assert.True(store.AcceptFriendRequest(other, playerId, DateTime.UtcNow), "the second friendship was not made");
        var friends = kernel.RequireProperty<IFriendsModel>();
        var fetched = friends.GetFriends();
        Assert.True(StartupHarness.StepUntil(() => fetched.IsCompleted && friends.Friends.Count == 2), "the second friend did not reach the list");
        var screens = kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(ScreenId.Squad, null, CancellationToken.None);
        Vantor.Screens.Content.SquadView? view = null;
        Assert.True(StartupHarness.StepUntil(() => show.IsFaulted || ((view = Scene.FindFirstObjectOfType<Vantor.Screens.Content.SquadView>()) is { Slots: not null, Friends: not null }
            && view.Friends.Shown.Any() && view.Slots.Shown.Count() > 1)), "the squad screen did not fill: " + show.Exception);
        StartupHarness.Step(20);
        Collect("squad-rows", shown);

        // The friends to invite are the friends outside the squad.
        string Id(ReactiveBindings.Views.SubViewModelFactory row, string key) => row.Data!.GetString(NameId.Intern(key), required: false)?.Value ?? string.Empty;
        Assert.Equal([other], view!.Friends!.Shown.Select(r => Id(r, "friend/player-id")));
        var places = view.Slots!.Shown.ToList();
        Assert.Equal([playerId, member], places.Take(2).Select(r => Id(r, "squad-member/id")));
        // The crown is the leader's, here the player's own place; the member's has none.
        Sprite? Icon(ReactiveBindings.Views.SubViewModelFactory row) => row.SceneObject.Transform.Find("plate")?.Find("icon")?.SceneObject.GetComponent<Image>()?.Sprite;
        Assert.Same(Vantor.Screens.Content.SocialViews.Art("place/self" + Vantor.Screens.Content.SocialViews.LeaderPlace), Icon(places[0]));
        Assert.Same(Vantor.Screens.Content.SocialViews.Art("place/member"), Icon(places[1]));
        // Where each player stands is said in words, not by the name of a squad status.
        var statuses = Enum.GetNames<Vantor.Definitions.Squads.SquadPlayerStatus>().ToHashSet(StringComparer.Ordinal);
        Assert.DoesNotContain(shown, s => s.Where == "squad-rows" && s.Text.Split('\u00b7', StringSplitOptions.TrimEntries).Any(statuses.Contains));
        Assert.Contains(shown, static s => s is ("squad-rows", { } text) && text.Trim().StartsWith("1.  You", StringComparison.Ordinal) && text.EndsWith("leads the squad", StringComparison.Ordinal));
        Assert.Contains(shown, static s => s is ("squad-rows", { } text) && text.Trim().StartsWith("2.  ", StringComparison.Ordinal) && text.EndsWith("in the squad", StringComparison.Ordinal));

        var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back after the squad");
        StartupHarness.Step(3);
    }

    // Each reveal's tiles, read tile by tile: a tile that shows a count shows the name of what it counts beside it.
    private static void RevealTiles(IScreenService screens, List<(string, string)> into)
    {
        (string Name, ReceivedReward Reward, string[] Expected)[] reveals =
        [
            ("reveal-victory-chest", new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 40, 40), new UncertainShardReward("shard", RewardPriority.Main, 25, 25)], []),
                ["Coins", "Shards", "x25", "For level-ups"]),
            ("reveal-quest-points", new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 25, 25), new CurrencyReward("daily_quest_point", RewardPriority.Main, 10, 10)], []),
                ["Coins", "x25", "Daily points", "x10", "Quests track"]),
            ("reveal-shard-bundle", new ReceivedReward([new UncertainShardReward("shard", RewardPriority.Main, 30, 30)], []), ["Shards", "x30", "For level-ups"]),
        ];
        foreach (var (name, reward, expected) in reveals)
        {
            var show = screens.ShowScreen(ScreenId.LootBoxUnpacking, new LootBoxScreenData(reward), CancellationToken.None);
            LootBoxRevealView? reveal = null;
            Assert.True(StartupHarness.StepUntil(() => (reveal = Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<LootBoxRevealView>())
                .FirstOrDefault(static r => r is not null)) is { Count: > 0 } || show.IsFaulted), name + " was not shown");
            reveal!.Skip();
            StartupHarness.Step(5);
            Collect(name, into, reveal.SceneObject);
            var tiles = Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name.StartsWith("reward ", StringComparison.Ordinal) && o.Transform.IsChildOf(reveal.SceneObject.Transform)).ToList();
            Assert.Equal(reward.Items.Count, tiles.Count);
            foreach (var tile in tiles)
            {
                var texts = Scene.Objects.Where(o => o.ActiveInHierarchy && o.Transform.IsChildOf(tile.Transform)).Select(static o => o.GetComponent<TextLabel>()?.Text)
                    .OfType<string>().Where(static t => t.Length > 0).ToList();
                Assert.True(texts.Any(static t => !BareCount().IsMatch(t)), name + ": a tile shows only " + string.Join(", ", texts));
                // Each line fits inside the tile, measured in the face the window draws it in.
                var width = ((RectTransform)tile.Transform).ScreenRect.Width;
                foreach (var label in Scene.Objects.Where(o => o.ActiveInHierarchy && o.Transform.IsChildOf(tile.Transform)).Select(static o => o.GetComponent<TextLabel>()).OfType<TextLabel>())
                {
                    var pixels = label.FontSize * ((RectTransform)label.SceneObject.Transform).ScreenScale.Y;
                    var drawn = label.Text.Length == 0 || pixels < 1 ? 0 : Playhost.Desktop.Text.Fonts.Default.Get(pixels).MeasureString(label.Text).X;
                    Assert.True(drawn <= width, name + ": \"" + label.Text + "\" is " + drawn + " px wide in a tile of " + width);
                }
            }

            var read = into.Where(s => s.Item1 == name).Select(static s => s.Item2).ToList();
            Assert.All(expected, text => Assert.True(read.Contains(text), name + " does not show \"" + text + "\": " + string.Join(" | ", read)));
            var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
            Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back after " + name);
            StartupHarness.Step(3);
        }
    }

    [GeneratedRegex(@"^[x\u00d7][0-9]+(?:-[0-9]+)?$")]
    private static partial Regex BareCount();

    // The friend joins the player's squad on the peer, as the peer's own join stores it: one event and the squad after it.
    private static void JoinOnPeer(Vantor.Gateway.Storage.GatewayStore store, string player, string friend)
    {
        var squadId = store.FindSquadOf(player) ?? throw new InvalidOperationException("the player is in no squad");
        var stored = store.GetSquad(squadId)!;
        var at = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTime(DateTime.UtcNow);
        var snapshot = Veltrix.Serialization.Proto.SquadSnapshot.Parser.ParseFrom(stored.Snapshot);
        snapshot.Members.Add(new Veltrix.Serialization.Proto.SquadMemberSnapshot { PlayerId = friend, JoinedAt = at, Attributes = snapshot.Members[0].Attributes });
        var joined = new Veltrix.Serialization.Proto.SquadEvent
        {
            PlayerJoined = new Veltrix.Serialization.Proto.PlayerJoined { PlayerId = friend, JoinedAt = at, Attributes = snapshot.Members[0].Attributes },
        };
        store.AppendSquadEvents(squadId, stored.Version, [Google.Protobuf.MessageExtensions.ToByteArray(joined)], Google.Protobuf.MessageExtensions.ToByteArray(snapshot),
            [player, friend]);
    }

    // Every active text on the screen now.
    private static void Collect(string where, List<(string, string)> into, SceneObject? under = null)
    {
        // What a player types is the player's; the caret of an empty field is no text.
        var typed = Scene.Objects.Select(static o => o.GetComponent<InputField>()?.TextComponent).OfType<TextLabel>().ToHashSet();
        foreach (var sceneObject in Scene.Objects)
        {
            if (sceneObject.GetComponent<TextLabel>() is { } field && typed.Contains(field))
            {
                continue;
            }

            if (Environment.GetEnvironmentVariable("SHOWN_TEXTS") is { Length: > 0 } && sceneObject.ActiveInHierarchy
                && sceneObject.GetComponent<Vantor.Screens.Content.ListRow>() is { } told)
            {
                into.Add((where + " told", told.Told));
            }

            if (sceneObject.ActiveInHierarchy && (under is null || sceneObject.Transform.IsChildOf(under.Transform)) && sceneObject.GetComponent<TextLabel>() is { } label && !string.IsNullOrWhiteSpace(label.Text))
            {
                into.Add((where, label.Text));
            }
        }
    }

    // The ids of the sample catalog's things, as its files name them.
    private static HashSet<string> CatalogIds()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(folder!.FullName, "content", "backend-catalog"), "*.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            Walk(document.RootElement, ids);
        }

        return ids;

        static void Walk(JsonElement element, HashSet<string> ids)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        // An id stands as a text ("Id": "knight") or as an attribute's value ("ViewId": { "String": "avatar/fox" }).
                        var value = property.Value.ValueKind == JsonValueKind.Object && property.Value.TryGetProperty("String", out var text) ? text : property.Value;
                        if (value.ValueKind == JsonValueKind.String && property.Name.EndsWith("Id", StringComparison.Ordinal)
                            && value.GetString() is { Length: > 2 } id && !id.Contains(' ', StringComparison.Ordinal))
                        {
                            ids.Add(id);
                        }

                        Walk(property.Value, ids);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        Walk(item, ids);
                    }

                    break;
            }
        }
    }

    // Member names of the client's enums made of two words or more ("InProgress"); a one-word member reads as a word.
    private static HashSet<string> MemberNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Where(static a => a.GetName().Name is { } n
                     && (n.StartsWith("Vantor", StringComparison.Ordinal) || n.StartsWith("Meta", StringComparison.Ordinal)
                         || n is "Presentation" or "App" or "BattleClient" or "Simulation" or "Bindings" or "Backend")))
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }

            foreach (var type in types.Where(static t => t.IsEnum))
            {
                names.UnionWith(Enum.GetNames(type).Where(static n => n.Skip(1).Any(char.IsUpper) && n.Any(char.IsLower)));
            }
        }

        return names;
    }
}
