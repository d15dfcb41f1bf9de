namespace Playhost;

/// <summary>Identifies one loaded scene; the default value identifies none.</summary>
public readonly record struct SceneHandle(int Id, string Name)
{
    public bool IsValid => Id != 0;
}

public enum LoadSceneMode
{
    /// <summary>The new scene replaces all loaded scenes.</summary>
    Single,

    /// <summary>The new scene is added to the loaded ones.</summary>
    Additive,
}
