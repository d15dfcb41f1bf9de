namespace Playhost;

/// <summary>Identifies one loaded scene; the default value identifies none.</summary>
public readonly record struct SceneHandle(int Id, string Name)
{
    public bool IsValid => Id != 0;

    /// <summary>Whether the scene is loaded now (a scene unloaded, or replaced by a single load, is not). Any thread.</summary>
    public bool IsLoaded => SceneManager.IsLoaded(this);
}

public enum LoadSceneMode
{
    /// <summary>The new scene replaces all loaded scenes.</summary>
    Single,

    /// <summary>The new scene is added to the loaded ones.</summary>
    Additive,
}
