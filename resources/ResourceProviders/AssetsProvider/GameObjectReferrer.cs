using System.Runtime.CompilerServices;
using Playhost;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// Lets a live scene object hold assets: its holds end when the object is destroyed. There is one referrer per live
/// object (by the object's identity), so every hold of one object shares it.
/// </summary>
public sealed class GameObjectReferrer : IReferrer
{
    // Guarded by itself; referrers of destroyed objects are dropped at each creation.
    private static readonly Dictionary<SceneObject, GameObjectReferrer> ReferrersByObject = new(ReferenceEqualityComparer.Instance);
    private static readonly List<SceneObject> ObjectsToRemove = [];

    private GameObjectReferrer(SceneObject stagenode) => Stagenode = stagenode;

    public SceneObject Stagenode { get; }

    /// <summary>The referrer of the live scene object, made on its first call.</summary>
    /// <exception cref="ArgumentNullException">The object is unset or destroyed; nothing is purged.</exception>
    public static GameObjectReferrer Create(SceneObject referrer)
    {
        lock (ReferrersByObject)
        {
            if (IsDestroyed(referrer))
            {
                throw new ArgumentNullException(nameof(referrer));
            }

            ObjectsToRemove.Clear();
            foreach (var (sceneObject, held) in ReferrersByObject)
            {
                if (held.IsDisposed())
                {
                    ObjectsToRemove.Add(sceneObject);
                }
            }

            foreach (var sceneObject in ObjectsToRemove)
            {
                ReferrersByObject.Remove(sceneObject);
            }

            ObjectsToRemove.Clear();
            if (!ReferrersByObject.TryGetValue(referrer, out var made))
            {
                ReferrersByObject[referrer] = made = new GameObjectReferrer(referrer);
            }

            return made;
        }
    }

    /// <summary>True for an unset object or one the engine reports destroyed.</summary>
    public static bool IsDestroyed(SceneObject? sceneObject) => !PlayhostObject.IsAlive(sceneObject);

    public bool IsDisposed() => IsDestroyed(Stagenode);

    public override bool Equals(object? obj) => obj is GameObjectReferrer other && ReferenceEquals(other.Stagenode, Stagenode);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(Stagenode);

    public override string ToString() => "scene object '" + Stagenode.Name + "'";
}
