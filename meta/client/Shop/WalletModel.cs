using System.Globalization;
using Playhost;
using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Services;
using Veltrix.Domain.Model;

namespace Vantor.Model;

/// <summary>
/// The player's currency amounts, and per currency (or per caller's own key) the amount last shown, so a panel can
/// count up from it after a reward. The shown amounts of the seven currencies survive restarts in the preferences.
/// </summary>
public class WalletModel : IWalletModel, ISubscriber, IDisposable
{
    public const string CachedCurrencyKey = "cached_currency_{0}_amount";

    private readonly IPlayerModel _player;
    private readonly DisposableCollection _lifetime = new(2);
    private Dispatcher? _dispatcher;
    private Dispatcher? _viewedDispatcher;
    private readonly Dictionary<string, int> _shownCurrencyAmount = new(StringComparer.Ordinal);

    public WalletModel(IPlayerModel player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _lifetime.Retain(player.Subscribe(this));
        LoadValues();
    }

    public int Soft => GetCurrencyAmount(Currencies.Soft);

    public int Hard => GetCurrencyAmount(Currencies.Hard);

    /// <summary>0 while no player is loaded.</summary>
    public virtual int GetCurrencyAmount(Currency currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        return _player.Player is { } player ? player.Wallet.GetCurrencyAmount(currency) : 0;
    }

    /// <summary>The amount last shown: this run's record, else the profile's, else <paramref name="currentAmount"/>.</summary>
    public virtual int GetViewedCurrencyAmount(string currency, int currentAmount)
    {
        ArgumentNullException.ThrowIfNull(currency);
        if (_shownCurrencyAmount.TryGetValue(currency, out var shown))
        {
            return shown;
        }

        return _player.Player is { } player ? player.Profile.ShownCurrency(currency, currentAmount) : currentAmount;
    }

    /// <summary>
    /// Records <paramref name="currentAmount"/> as shown and answers the amount shown before; only a change notifies
    /// and is written to the preferences.
    /// </summary>
    public virtual int UpdateViewedCurrencyAmount(string currency, int currentAmount)
    {
        ArgumentNullException.ThrowIfNull(currency);
        var previous = GetViewedCurrencyAmount(currency, currentAmount);
        _shownCurrencyAmount[currency] = currentAmount;
        if (currentAmount != previous)
        {
            _viewedDispatcher?.Dispatch();
            PreferencesStore.SetInt(Key(currency), currentAmount);
            PreferencesStore.Save();
        }

        return previous;
    }

    public virtual bool HasEnough(Price price) => _player.Player is { } player && player.Wallet.CanAfford(price);

    public virtual IDisposable SubscribeToCurrencyViewed(ISubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        _viewedDispatcher ??= DispatchersPool.Shared.Retain();
        return _viewedDispatcher.Subscribe(subscriber);
    }

    public virtual IDisposable? Subscribe(ISubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    public virtual void Dispose()
    {
        _lifetime.Release();
        if (_dispatcher is not null)
        {
            DispatchersPool.Shared.Release(_dispatcher, this);
            _dispatcher = null;
        }

        if (_viewedDispatcher is not null)
        {
            DispatchersPool.Shared.Release(_viewedDispatcher, this);
            _viewedDispatcher = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Every change of the player may change an amount.</summary>
    public virtual void OnChanged() => _dispatcher?.Dispatch();

    private static string Key(string currency) => string.Format(CultureInfo.InvariantCulture, CachedCurrencyKey, currency);

    // Only the seven currencies come back from the preferences; a caller's own key waits for its next update.
    // Without a loaded player a currency nothing was stored for stays unrecorded, to be read from the profile later.
    private void LoadValues()
    {
        _shownCurrencyAmount.Clear();
        var player = _player.Player;
        foreach (var currency in Currencies.All)
        {
            var key = Key(currency.Name);
            var current = player?.Wallet.GetCurrencyAmount(currency) ?? 0;
            if (PreferencesStore.HasKey(key))
            {
                _shownCurrencyAmount[currency.Name] = PreferencesStore.GetInt(key, current);
            }
            else if (player is not null)
            {
                _shownCurrencyAmount[currency.Name] = current;
            }
        }
    }
}
