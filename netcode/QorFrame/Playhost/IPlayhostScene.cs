namespace QorFrame.Playhost;

/// <summary>The engine scene, as far as components look each other up in it.</summary>
public interface IPlayhostScene
{
    /// <summary>The first component of the type in the scene, or null.</summary>
    T? FindFirst<T>()
        where T : class;
}
