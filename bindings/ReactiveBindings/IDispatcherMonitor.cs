namespace ReactiveBindings;

/// <summary>Told the number of live subscribers of a dispatcher after every change of that number.</summary>
public interface IDispatcherMonitor
{
    void OnUpdated(int subscribersCount);
}
