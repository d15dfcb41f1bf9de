namespace Playhost;

/// <summary>
/// An asynchronous scene load. Its scene is ready at the first update step after the request; while
/// <see cref="AllowSceneActivation"/> is false it waits there, at a progress of 0.9, and is not done, and once it is
/// allowed the scene is built at the next update step.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    /// <summary>The progress at which a ready scene waits for its activation.</summary>
    public const float ReadyProgress = 0.9f;

    private volatile bool _allowSceneActivation = true;

    /// <summary>0 until the scene is ready, <see cref="ReadyProgress"/> while it waits for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the ready scene may be built; true unless set otherwise. Any thread.</summary>
    public bool AllowSceneActivation
    {
        get => _allowSceneActivation;
        set => _allowSceneActivation = value;
    }
}
