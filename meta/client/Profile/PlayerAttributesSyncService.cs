using Deduz;
using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Model;

/// <summary>
/// The one way client code writes its own profile attributes: values are queued by kind, one per path, and each
/// non-empty batch goes to the backend as one attribute record on <see cref="Flush"/>. It also writes the currency
/// amounts the wallet last showed when they differ from the profile's. One flush runs at a time: the panels change
/// several shown amounts in one frame, and records sent side by side wrote the same values over and over. Main
/// thread only.
/// </summary>
public sealed class PlayerAttributesSyncService : Storey, IDisposable, ISubscriber
{
    private readonly IPlayerModel _playerModel;
    private readonly IWalletModel _walletModel;
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _intArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _stringArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _longs = new(StringComparer.Ordinal);
    private readonly DisposableCollection _lifetime = new(1);
    private Task _flushing = Task.CompletedTask;
    private Task? _nextFlush;

    public PlayerAttributesSyncService(IPlayerModel playerModel, IWalletModel walletModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(walletModel);
        _playerModel = playerModel;
        _walletModel = walletModel;
        _lifetime.Retain(walletModel.SubscribeToCurrencyViewed(this));
    }

    /// <summary>How many values wait for the next flush, over all kinds.</summary>
    public int QueuedCount => _strings.Count + _ints.Count + _intArrays.Count + _stringArrays.Count + _bools.Count + _longs.Count;

    public void AddAttribute(string path, string value)
    {
        CheckPath(path);
        ArgumentNullException.ThrowIfNull(value);
        _strings[path] = value;
    }

    public void AddAttribute(string path, int value)
    {
        CheckPath(path);
        _ints[path] = value;
    }

    /// <summary>Queues a copy of the array: a later change of the caller's array is not sent.</summary>
    public void AddAttribute(string path, int[] value)
    {
        CheckPath(path);
        ArgumentNullException.ThrowIfNull(value);
        _intArrays[path] = [.. value];
    }

    /// <summary>Queues a copy of the array: a later change of the caller's array is not sent.</summary>
    public void AddAttribute(string path, string[] value)
    {
        CheckPath(path);
        ArgumentNullException.ThrowIfNull(value);
        _stringArrays[path] = [.. value];
    }

    public void AddAttribute(string path, bool value)
    {
        CheckPath(path);
        _bools[path] = value;
    }

    public void AddAttribute(string path, long value)
    {
        CheckPath(path);
        _longs[path] = value;
    }

    /// <summary>
    /// Queues the shown currency amounts that differ, then sends each non-empty batch in turn and waits for it. A
    /// failing record ends the flush with its failure; its batch and the later ones stay queued. Asked while one runs,
    /// the flush runs once after it, over what is queued and differs then; every ask meanwhile shares that one.
    /// </summary>
    public Task Flush()
    {
        if (_flushing.IsCompleted)
        {
            return _flushing = FlushNow();
        }

        return _nextFlush ??= FlushAfter(_flushing);
    }

    private async Task FlushAfter(Task running)
    {
        try
        {
            await running;
        }
        catch (Exception)
        {
            // That flush's failure is its own callers'; what it left queued goes now.
        }

        _nextFlush = null;
        await (_flushing = FlushNow());
    }

    private async Task FlushNow()
    {
        QueueShownCurrencies();
        await Send(_strings, static batch => new ApplyStringAttributeCommand(batch));
        await Send(_ints, static batch => new ApplyIntAttributeCommand(batch));
        await Send(_intArrays, static batch => new ApplyIntArrayAttributeCommand(batch));
        await Send(_stringArrays, static batch => new ApplyStringArrayAttributeCommand(batch));
        await Send(_bools, static batch => new ApplyBoolAttributeCommand(batch));
        await Send(_longs, static batch => new ApplyLongAttributeCommand(batch));
    }

    /// <summary>A shown amount changed in the wallet: flushed without waiting; a failure is the session's to log.</summary>
    public void OnChanged() => Observe(Flush());

    public void Dispose() => _lifetime.Release();

    protected override void Unmount() => Dispose();

    private void QueueShownCurrencies()
    {
        if (_playerModel.Player is not { } player)
        {
            return;
        }

        foreach (var currency in Currencies.All)
        {
            var actual = _walletModel.GetCurrencyAmount(currency);
            var shown = player.Profile.ShownCurrency(currency.Name, actual);
            var viewed = _walletModel.GetViewedCurrencyAmount(currency.Name, actual);
            if (shown != viewed)
            {
                _ints[ShownCurrencyPath(currency.Name)] = viewed;
            }
        }
    }

    /// <summary>The profile path of a currency's shown amount: "shown/currency/" and the currency's name.</summary>
    public static string ShownCurrencyPath(string currencyName) => (PlayerAttributes.ShownCurrencyAmount + (BundlePath)currencyName).Value;

    private async Task Send<T>(Dictionary<string, T> batch, Func<IReadOnlyDictionary<string, T>, ApplyAttributeCommand<T>> create)
    {
        if (batch.Count == 0)
        {
            return;
        }

        // The record holds its own copy: what it carries is what is taken off the batch once it went through.
        var command = create(batch);
        await _playerModel.ExecuteCommand(command, CancellationToken.None, inBackground: true);
        foreach (var (path, sent) in command.Attributes)
        {
            // A value queued while the record was in flight is kept for the next flush.
            if (batch.TryGetValue(path, out var queued) && EqualityComparer<T>.Default.Equals(queued, sent))
            {
                batch.Remove(path);
            }
        }
    }

    private static void CheckPath(string path) => ArgumentException.ThrowIfNullOrEmpty(path);

    private static void Observe(Task task)
    {
        if (!task.IsCompleted)
        {
            _ = task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        else
        {
            _ = task.Exception;
        }
    }
}
