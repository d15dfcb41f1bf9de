using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// The attribute bundle of a profile or an item, itself an entity of the player's tree: every write passes a
/// <see cref="BundleValueChanged"/> or <see cref="BundleValueRemoved"/> through the operation context, and the table
/// changes only when such an event is played, so recording and replaying give the same table.
/// </summary>
public sealed class Bundle : IEventsPlayer, IMutableBundle
{
    private readonly IOperationContext _context;
    private readonly EventPath _path;
    private readonly Dictionary<BundlePath, BundleValue> _data;

    private Bundle(IOperationContext context, EventPath path, Dictionary<BundlePath, BundleValue> data)
    {
        _context = context;
        _path = path;
        _data = data;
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
        var data = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        foreach (var (key, value) in snapshot)
            data[key] = value;
        return new Bundle(context, path, data);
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

    /// <summary>A read-only bundle owning a copy of the current table.</summary>
    public ReadonlyBundle CreateSnapshot() => new(_data, copyOnWrite: true);

    public IReadonlyBundle ToReadonly() => CreateSnapshot();

    /// <summary>Stores or removes as the event says, without any check: replayed events are trusted.</summary>
    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case BundleValueChanged changed:
                _data[changed.Path] = Ensure.NotNull(changed.NewValue, nameof(changed.NewValue));
                break;
            case BundleValueRemoved removed:
                _data.Remove(removed.Path);
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }
}
