/*
 * Parses the command line, runs the client with a report callback, and on the first "lobby
 * Default" adds a driver that plays three steps in a row: chest, equipment, wallet. The steps are
 * async methods that resume frame by frame; the first two open a popup, print where its parts
 * stand and wait until the test's clicks have closed it. Meanwhile the driver's Update prints
 * which views are up whenever that changes, so its lines fall between those of the steps. The test
 * picks words out of these lines by position, so their wording is a contract.
 */
using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Context;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Veltrix.Domain.Model;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Gallery;

/// <summary>
/// The game in its window with "--report" over a peer, and once the lobby stands, the rewards gallery: a chest popup
/// whose list holds a currency, an item, a shard and a chest; the equipment information with its merge steps; then a
/// wallet panel. The test clicks with the mouse; this side says where things stand ("gallery ..." lines, window pixels
/// "left,top,width,height") and what they did.
/// </summary>
internal static class RewardsGalleryWindow
{
    public const string Mode = "rewards-gallery";
    /// <summary>
    /// Starts each line the driver says, to tell them from the client's own report lines on the
    /// same output.
    /// </summary>
    public const string Prefix = "gallery ";

    /// <summary>
    /// Returns 2 when the arguments do not parse, before the log is started; otherwise the client's
    /// own exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!GameWindow.TryParse(args, out var line, out var problem))
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        GameLog.Start(line.Seed, DateTime.UtcNow, console: true);
        // Captured by the report callback: the lobby may be reported again, and a second driver
        // would open the popups twice.
        var started = false;
        try
        {
            return ClientComposition.Run(new ClientOptions
            {
                Profile = line.Profile,
                Seed = line.Seed,
                TrustRoots = line.TrustRoots,
                Gateway = line.Gateway,
                Report = text =>
                {
                    // Passed on before the check, so "lobby Default" stands in the output ahead of
                    // the gallery's lines.
                    Console.WriteLine(text);
                    if (!started && text == "lobby Default")
                    {
                        started = true;
                        new SceneObject("rewards gallery").AddComponent<RewardsGalleryDriver>();
                    }
                },
            });
        }
        finally
        {
            // In the finally so that the log is written out even when the client throws.
            GameLog.Flush();
        }
    }
}

/// <summary>The gallery's steps on the game's frames, each waiting for what the test's mouse does.</summary>
internal sealed class RewardsGalleryDriver : Behaviour
{
    private string _seen = string.Empty;

    /// <summary>
    /// Nobody awaits the steps, so Run has to catch its own exceptions; one that got out would go
    /// unnoticed.
    /// </summary>
    protected override void Start() => _ = Run();

    // What stands, whenever it changes: the popups' views and the popup on top.
    protected override void Update()
    {
        // Asked with TryLocate since this runs on every frame; "-" stands in when there is no
        // popup service.
        var popups = RootContext.Kernel.TryLocate<IPopupService>(out var service) ? service.ActualPopup.ToString() : "-";
        var now = "views " + Views().Count.ToString(CultureInfo.InvariantCulture) + " top " + popups;
        // Compared with the last line said, or the output would fill with one line per frame.
        if (now != _seen)
        {
            _seen = now;
            Say(now);
        }
    }

    /// <summary>
    /// The order is the one the test clicks in. An exception in one step ends the gallery with a
    /// single "failed" line and the later steps do not run.
    /// </summary>
    private static async Task Run()
    {
        try
        {
            await Chest();
            await Equipment();
            await Wallet();
        }
        catch (Exception e)
        {
            // Line breaks in the message become spaces, because the test reads line by line.
            Say("failed " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
        }
    }

    private static async Task Chest()
    {
        var kernel = RootContext.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var catalog = player.Player!.Catalog;
        var item = Merging(kernel);
        var chest = catalog.ChestsConfig.BattleChest;
        // The number and order matter: the wait below wants exactly 4 entries, and the test
        // expects these kinds in this order and clicks the second for its information.
        var reward = new ReceivedReward(
            [
                new CurrencyReward("soft", default, 50, 120),
                new EquipmentItemReward(item.Definition.Id, default, item.Blueprint),
                new EquipmentShardReward(item.Definition.Id, default, 3, 5, item.Blueprint),
                new ChestReward(chest.Id, chest.LootBoxId ?? string.Empty, chest.ViewId ?? string.Empty, default),
            ], []);
        // The task is dropped, not awaited: the popup stays up until the test closes it, and the
        // views are watched instead.
        _ = popups.ShowPopup(Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.QuestChestPopupMaker>()(chest, Currency.ValueOf("soft"), 10, reward, player, popups,
            kernel.RequireProperty<IGachaProbabilitiesModel>(), true), Priority.Default, CancellationToken.None);
        var view = await Until(static () => Views() is [{ } v] && v.SceneObject.GetComponent<RewardEntriesView>() is { Entries.Count: 4 } ? v : null);
        // Boxes read before the layout has settled would send the test's clicks to the wrong
        // place.
        await Frames(10);
        var entries = view.SceneObject.GetComponent<RewardEntriesView>()!.Entries;
        var list = view.SceneObject.GetComponent<ViewModel>()!.GetCollection(LootBoxContentPresenter.RewardsKey, required: true)!;
        for (var i = 0; i < entries.Count; i++)
        {
            // Row i of the view model's list belongs to entry i of the view, so the two must have
            // the same order.
            var type = list.GetItem(i).GetString(LootBoxItemPresenter.TypeKey, required: false)?.Value;
            var icon = entries[i].Rect.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite;
            // "none" is an empty image, "unknown" the item map's fallback sprite, and "own" any
            // other sprite.
            var drawn = icon is null ? "none" : icon == Resources.Load<global::Utility.SpriteMapAsset>(GameArt.ItemsMap)?.fallback ? "unknown" : "own";
            // Split at spaces with the prefix, the type is word 4, the entry's box word 6, the
            // icon's box word 8 and the verdict word 9.
            Say("chest entry " + i + " " + type + " box " + Box(entries[i].Rect) + " icon " + Box((RectTransform)entries[i].Rect.Find("icon")!) + " " + drawn);
        }

        Say("chest chances " + Box(view.Buttons[BattleChestPopup.ShowInfoKey.ToString()].Rect));
        Say("chest close " + Box(view.Buttons[Popup.CloseKey].Rect));
        // Said after the boxes, so a test that waits for it finds them already printed.
        Say("chest ready");

        // Any view besides the chest's that has labels counts as the chances, so the test must
        // open these before the information.
        var chances = await Until(() => Views().FirstOrDefault(v => v != view) is { Labels.Count: > 0 } c ? c : null);
        await Frames(10);
        Say("chances shown " + popups.ActualPopup + " close " + Box(chances.Buttons[Popup.CloseKey].Rect));
        // The chances are closed once the chest's view is the only one left.
        await Until(() => Views() is [{ } only] && only == view ? only : null);
        Say("chances closed");

        var info = await Until(() => Views().FirstOrDefault(v => v != view) is { Labels.Count: > 0 } c ? c : null);
        await Frames(5);
        // The higher canvas sorting order is drawn on top, which is what "above" stands for.
        Say("info shown " + popups.ActualPopup + (Order(info) > Order(view) ? " above" : " below") + " the chest close " + Box(info.Buttons[Popup.CloseKey].Rect));
        await Until(() => Views() is [{ } only] && only == view ? only : null);
        Say("info closed");
        // The object carries nothing; Until merely needs something non-null to stop on.
        await Until(static () => Views() is [] ? new object() : null);
        Say("chest closed");
    }

    private static async Task Equipment()
    {
        var kernel = RootContext.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var item = Merging(kernel);
        _ = popups.ShowPopup(Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.EquipmentInfoPopupMaker>()(kernel.RequireProperty<IPlayerModel>(), item, popups), Priority.Default, CancellationToken.None);
        // Waits for the merge step control to have its step text, which is read further down.
        var view = await Until(static () => Views() is [{ } v] && v.SceneObject.GetComponent<MergeStepControl>() is { Step: not null } ? v : null);
        await Frames(10);
        var steps = view.SceneObject.GetComponent<MergeStepControl>()!;
        var step = view.SceneObject.GetComponent<ViewModel>()!.GetInteger(Vantor.Popups.Satchel.SatchelEquipmentInfoPopup.MergeStepKey, required: true)!;
        // After "equipment steps " the words are the count, then the next, previous and close
        // boxes at 2, 4 and 6.
        Say("equipment steps " + steps.Steps + " next " + Box(steps.Next!.Rect) + " previous " + Box(steps.Previous!.Rect) + " close "
            + Box(view.Buttons[Popup.CloseKey].Rect));
        // No step equals -1, so the first pass of the loop says the step the popup opened with.
        var shown = -1;
        // Looks once per frame until the test has closed the popup; a value that does not change
        // is not said again.
        while (Views().Count > 0)
        {
            if (step.Value != shown)
            {
                shown = step.Value;
                Say("equipment step " + shown + " shows " + steps.Step!.Text);
            }

            await FrameSynchronizationContext.NextFrame();
        }

        Say("equipment closed");
    }

    // A panel built now counts what the wallet gained since it was last shown.
    private static async Task Wallet()
    {
        var kernel = RootContext.Kernel;
        var canvas = Canvas.Create("wallet gallery", LobbyTutorial.PopupSortingOrder);
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        // The table is in place before the panel watches the model, and the panel watches before
        // the presenter is built, so nothing the presenter writes comes ahead of the watch.
        model.Table = Vantor.Battle.Utility.TableJson.BuildWithCollection([], BaseResourcePanelPresenter.ResourcesId.ToString(), WalletPanelView.Entry);
        var panel = canvas.SceneObject.AddComponent<WalletPanelView>();
        panel.Corner = new Vector2(-110, -120);
        panel.Watch(model);
        using var presenter = new ResourcePanelPresenter(kernel.RequireProperty<IPlayerModel>(), kernel.RequireProperty<IWalletModel>(),
            kernel.Locate<IScreenService>(), model, animateCollectEveryUpdate: false, interactable: false);
        // Starts empty, so the first text of each slot is said as a change. It is sized once, so
        // the panel must not gain slots during the loop.
        var shown = panel.Slots.Select(static s => string.Empty).ToArray();
        var still = 0;
        // Ends after 40 passes in a row without a new amount. Each change sets the count back to
        // 0, so a running count-up is followed to its end as long as it does not pause that long.
        while (still < 40)
        {
            still++;
            for (var i = 0; i < panel.Slots.Count; i++)
            {
                if (panel.Slots[i].Amount.Text != shown[i])
                {
                    shown[i] = panel.Slots[i].Amount.Text;
                    Say("wallet " + panel.Slots[i].Name + " " + shown[i]);
                    still = 0;
                }
            }

            await FrameSynchronizationContext.NextFrame();
        }

        Say("wallet done " + string.Join(" ", panel.Slots.Select(static s => s.Name + " runs " + s.Runs.ToString(CultureInfo.InvariantCulture)
            + " icon " + Box((RectTransform)s.Icon.SceneObject.Transform))));
    }

    /// <summary>
    /// The item with the most merges, the first of them on a tie, so that the step buttons have
    /// steps to go through. The chest and the equipment step both ask for it here.
    /// </summary>
    private static EquipmentData Merging(Kernel kernel) => kernel.RequireProperty<ICollectionModel>().GetEquipments().MaxBy(static e => e.Merges.Count);

    /// <summary>
    /// Tries the condition once per frame and returns its first non-null value. The limit counts
    /// frames, not time: at 60 a second, 100,000 are about 28 minutes. Running out throws, which
    /// Run turns into the "failed" line.
    /// </summary>
    private static async Task<T> Until<T>(Func<T?> found) where T : class
    {
        for (var i = 0; i < 100_000; i++)
        {
            if (found() is { } value)
            {
                return value;
            }

            await FrameSynchronizationContext.NextFrame();
        }

        throw new TimeoutException("the gallery waited too long");
    }

    private static async Task Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await FrameSynchronizationContext.NextFrame();
        }
    }

    private static void Say(string line) => Console.WriteLine(RewardsGalleryWindow.Prefix + line);

    // Window pixels from the top left, as the scene report gives them.
    private static string Box(RectTransform rect)
    {
        var r = rect.ScreenRect;
        // Y is turned over, as the rect counts it upwards: in a window 720 high, a YMax of 250
        // gives a top of 470.
        return string.Join(",", new[] { r.X, Screen.Height - r.YMax, r.Width, r.Height }.Select(static v => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Needs a canvas on the view's own object, not on a parent.
    /// </summary>
    private static int Order(PlateView view) => view.SceneObject.GetComponent<Canvas>()!.SortingOrder;
}
