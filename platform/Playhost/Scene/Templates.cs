namespace Playhost;

/// <summary>
/// Templates: C# builders registered under resource paths that make a ready object tree, instantiated by path.
/// Main thread only.
/// </summary>
public static class Templates
{
    private static Dictionary<string, Func<SceneObject>> Builders => Host.Current.TemplateState.Builders;

    public static bool Exists(string path) => Builders.ContainsKey(path);

    /// <exception cref="InvalidOperationException">A template is already registered at the path.</exception>
    public static void Register(string path, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(build);
        if (!Builders.TryAdd(path, build))
        {
            throw new InvalidOperationException($"A template is already registered at '{path}'.");
        }
    }

    public static bool Unregister(string path) => Builders.Remove(path);

    /// <summary>
    /// Builds the template at the path and puts it under <paramref name="parent"/>. A builder that fails leaves
    /// nothing behind: the objects it made are destroyed and the failure is passed on.
    /// </summary>
    /// <exception cref="KeyNotFoundException">No template is registered at the path.</exception>
    public static SceneObject Instantiate(string path, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Builders.TryGetValue(path, out var build))
        {
            throw new KeyNotFoundException($"No template is registered at '{path}'.");
        }

        var before = Scene.Objects.Count;
        SceneObject made;
        try
        {
            made = build() ?? throw new InvalidOperationException($"The template at '{path}' built nothing.");
            if (parent is not null)
            {
                made.Transform.SetParent(parent);
            }
        }
        catch
        {
            while (Scene.Objects.Count > before)
            {
                PlayhostObject.Destroy(Scene.Objects[^1]);
            }

            throw;
        }

        return made;
    }

    /// <summary>Like <see cref="Instantiate"/>, but an unknown path gives null.</summary>
    public static SceneObject? TryInstantiate(string path, Transform? parent = null) =>
        Exists(path) ? Instantiate(path, parent) : null;

    /// <summary>The templates of one host.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    }
}
