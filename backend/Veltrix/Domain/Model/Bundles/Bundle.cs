using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// The attribute bundle of a profile or an item, itself an entity of the player's tree: every write passes a
/// <see cref="BundleValueChanged"/> or <see cref="BundleValueRemoved"/> through the operation context, and the table
/// changes only when such an event is played, so recording and replaying give the same table.
/// </summary>
/// <remarks>
/// A player is restored from a snapshot and composed again after every transaction, while a transaction touches few
/// bundles. So the table is shared, copy-on-write, with the read-only bundle it was restored from and with the last
/// snapshot taken: restoring and snapshotting an unchanged bundle copies nothing, and the first change after either
/// copies the table once before it writes. A shared table is never written.
/// </remarks>
public sealed class Bundle : IEventsPlayer, IMutableBundle
{
    private readonly IOperationContext _context;
    private readonly EventPath _path;
    private Dictionary<BundlePath, BundleValue> _data;
    // The read-only bundle over _data while _data is shared with it; none once this bundle owns its table alone.
    private ReadonlyBundle? _shared;

    private Bundle(IOperationContext context, EventPath path, Dictionary<BundlePath, BundleValue> data, ReadonlyBundle? shared)
    {
        _context = context;
        _path = path;
        _data = data;
        _shared = shared;
    }

    public EventPath Path => _path;

    public IReadOnlyList<IEventsPlayer> Underlying => [];

    public BundleValue this[BundlePath path]
    {
        set => Set(path, value);
    }

    /// <summary>A bundle bound to the context and path, holding every pair of the snapshot.</summary>
    public static Bundle Restore(IOperationContext context, EventPath path, IReadonlyBundle snapshot)
    {
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(path, nameof(path));
        Ensure.NotNull(snapshot, nameof(snapshot));
        if (snapshot is ReadonlyBundle shared)
            return new Bundle(context, path, shared.Table, shared);
        var data = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        foreach (var (key, value) in snapshot)
            data[key] = value;
        return new Bundle(context, path, data, shared: null);
    }

    public Option<BundleValue> GetOptional(BundlePath path) =>
        _data.TryGetValue(path, out var value) ? Option<BundleValue>.Some(value) : Option<BundleValue>.None;

    /// <summary>
    /// Passes a change unless an equal value is stored already; a value incompatible with the stored one is refused
    /// before anything happens.
    /// </summary>
    public IMutableBundle Set(BundlePath path, BundleValue newValue)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(newValue);
        var existing = GetOptional(path);
        BundleWrites.EnsureCompatible(existing, path, newValue);
        if (existing.TryGetValue(out var stored) && BundleValue.Equals(stored, newValue))
            return this;
        this.Pass(_context, new BundleValueChanged(path, existing, newValue));
        return this;
    }

    /// <summary>Passes a removal when a value is stored under the path; otherwise nothing happens.</summary>
    public IMutableBundle Remove(BundlePath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_data.TryGetValue(path, out var stored))
            this.Pass(_context, new BundleValueRemoved(path, stored));
        return this;
    }

    /// <summary>A read-only bundle of the current table, which later events do not change.</summary>
    public ReadonlyBundle CreateSnapshot() => _shared ??= new ReadonlyBundle(_data, copyOnWrite: false);

    public IReadonlyBundle ToReadonly() => CreateSnapshot();

    /// <summary>Stores or removes as the event says, without any check: replayed events are trusted.</summary>
    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case BundleValueChanged changed:
                var newValue = Ensure.NotNull(changed.NewValue, nameof(changed.NewValue));
                Owned()[changed.Path] = newValue;
                break;
            case BundleValueRemoved removed:
                Owned().Remove(removed.Path);
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }

    /// <summary>The table to write to: this bundle's own, copied first while it is shared.</summary>
    private Dictionary<BundlePath, BundleValue> Owned()
    {
        if (_shared is not null)
        {
            _data = new Dictionary<BundlePath, BundleValue>(_data, BundlePathComparer.Instance);
            _shared = null;
        }

        return _data;
    }
}
