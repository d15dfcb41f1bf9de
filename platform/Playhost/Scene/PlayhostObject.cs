namespace Playhost;

/// <summary>Base of every engine object: named, and dead once destroyed.</summary>
public abstract partial class PlayhostObject
{
    public virtual string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; private set; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(PlayhostObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at once; destroying it again does nothing.</summary>
    public static void Destroy(PlayhostObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyed = true;
        obj.OnDestroyed();
    }

    private protected abstract void OnDestroyed();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
