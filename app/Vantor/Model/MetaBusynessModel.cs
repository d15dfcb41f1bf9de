using Playhost;

namespace Vantor.Model;

/// <summary>
/// Counts the holds on the meta service's busy lock. Subscribers hear of a change only when the first hold is taken
/// and when the last one is released. Main thread only.
/// </summary>
public sealed class MetaBusynessModel : ReactiveModel
{
    private readonly BusyLock _lock;

    public MetaBusynessModel() => _lock = new BusyLock(this);

    /// <summary>True while at least one hold is taken.</summary>
    public bool MetaIsBusy => _lock.IsLocked;

    /// <summary>Takes a hold; every call answers the same lock object, whose disposal releases one hold.</summary>
    public IDisposable Lock()
    {
        _lock.Lock();
        return _lock;
    }

    public sealed class BusyLock : IDisposable
    {
        private readonly MetaBusynessModel _model;
        private int _locksCount;

        internal BusyLock(MetaBusynessModel model) => _model = model;

        public bool IsLocked => _locksCount > 0;

        public void Lock()
        {
            var wasLocked = _locksCount > 0;
            _locksCount++;
            if (wasLocked != _locksCount > 0)
            {
                _model.Dispatch();
            }
        }

        public void Dispose()
        {
            var wasLocked = _locksCount > 0;
            _locksCount--;
            if (_locksCount < 0)
            {
                PlayhostLog.LogError("[MetaBusynessModel] lock counter is less than 0");
                _locksCount = 0;
                return;
            }

            if (wasLocked && _locksCount == 0)
            {
                _model.Dispatch();
            }
        }
    }

}
