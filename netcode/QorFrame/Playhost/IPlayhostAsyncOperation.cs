namespace QorFrame.Playhost;

/// <summary>An asynchronous operation of the engine, such as a scene or resource load.</summary>
public interface IPlayhostAsyncOperation
{
    bool IsDone { get; }

    event Action<IPlayhostAsyncOperation> Completed;
}
