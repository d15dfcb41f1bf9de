/*
 * Checks that WalletModel takes real amounts from the player and keeps the amounts last shown in a
 * preferences file. The path and the loaded preferences are static state, so the constructor
 * points them at a temporary folder and Dispose puts them back. A restart is played by reloading
 * the preferences and building a second wallet over the same player.
 */
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using static Meta.Tests.ShopModels.ShopFixture;

namespace Meta.Tests.ShopModels;

/// <summary>Points its own host's data folder at a folder of its own, so it runs beside the session tests.</summary>
public sealed class WalletModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _folder = new();
    private readonly StubPlayerModel _player = new()
    {
        Player = MetaPlayers.ReadOnly(ShopCatalog, "Ada",
            profile: MetaPlayers.Bundle(("shown/currency/shop_soft", 40)),
            money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Soft)] = 100, [new(CurrencySource.Paid, Hard)] = 7 }),
    };

    /// <summary>
    /// The path has to be set before the reload, or the preferences would be read from wherever it
    /// pointed earlier.
    /// </summary>
    public WalletModelTests()
    {
        Application.PersistentDataPath = _folder.Path;
        PreferencesStore.Reload();
    }

    /// <summary>
    /// Resets the path and reloads before the folder is deleted, so the static store no longer
    /// refers to it.
    /// </summary>
    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        _folder.Dispose();
        _host.Dispose();
    }

    private string PreferencesFile => _folder.File(PreferencesStore.FileName);

    [Fact]
    public void Shown_amounts_survive_a_restart_and_a_callers_own_key_is_kept_apart()
    {
        using (var wallet = new WalletModel(_player))
        {
            // The wallet's amount stands for a currency never shown, whatever the caller holds now.
            Assert.Equal((100, 7), (wallet.GetViewedCurrencyAmount("soft", 999), wallet.GetViewedCurrencyAmount("hard", 999)));
            Assert.Equal(100, wallet.UpdateViewedCurrencyAmount("soft", 120));
            // An update returns the amount shown before it. For this key that is the 40 from the
            // profile, since the wallet holds no currency of that name.
            Assert.Equal(40, wallet.UpdateViewedCurrencyAmount("shop_soft", 130));
            Assert.Equal((120, 130), (wallet.GetViewedCurrencyAmount("soft", 0), wallet.GetViewedCurrencyAmount("shop_soft", 0)));
        }

        // A restart: the preferences are read again from the file.
        PreferencesStore.Reload();
        using var again = new WalletModel(_player);

        Assert.Equal(120, again.GetViewedCurrencyAmount("soft", 0));
        Assert.Equal(130, PreferencesStore.GetInt("cached_currency_shop_soft_amount"));
        // Only the seven currencies are loaded; the caller's key falls back to the profile's shown amount.
        Assert.Equal(40, again.GetViewedCurrencyAmount("shop_soft", 0));
        // Never updated, so it still reads as the wallet's own 7.
        Assert.Equal(7, again.GetViewedCurrencyAmount("hard", 0));
    }

    [Fact]
    public void An_unchanged_amount_notifies_nobody_and_writes_nothing()
    {
        using var wallet = new WalletModel(_player);
        var viewed = new Counter();
        var changes = new Counter();
        using var viewedSubscription = wallet.SubscribeToCurrencyViewed(viewed);
        using var subscription = wallet.Subscribe(changes);

        // Writing the 100 that already counts as shown is no change, so not even the file is
        // created.
        Assert.Equal(100, wallet.UpdateViewedCurrencyAmount("soft", 100));
        Assert.Equal(0, viewed.Count);
        Assert.False(File.Exists(PreferencesFile));

        Assert.Equal(100, wallet.UpdateViewedCurrencyAmount("soft", 90));
        // The step from 100 to 90 counted once; repeating 90 returns 90 and adds no second
        // notification.
        Assert.Equal(90, wallet.UpdateViewedCurrencyAmount("soft", 90));
        Assert.Equal(1, viewed.Count);
        Assert.True(File.Exists(PreferencesFile));
        // The viewed amounts are not the wallet's changes, which follow the player.
        Assert.Equal(0, changes.Count);
        _player.Changed();
        // The player's change reaches the general subscriber alone, and the viewed count stays at
        // 1.
        Assert.Equal((1, 1), (changes.Count, viewed.Count));
    }

    [Fact]
    public void The_amounts_and_what_can_be_paid_are_the_players()
    {
        using var wallet = new WalletModel(_player);

        Assert.Equal((100, 7, 0), (wallet.Soft, wallet.Hard, wallet.GetCurrencyAmount(Currency.ValueOf("daily_quest_point"))));
        // Having exactly the price is enough: 7 hard pays for 7 but not for 8.
        Assert.Equal((true, false), (wallet.HasEnough(new Price(7, Hard)), wallet.HasEnough(new Price(8, Hard))));
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }
}
