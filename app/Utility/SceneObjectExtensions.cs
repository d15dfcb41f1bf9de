using Playhost;

namespace Utility;

public static class SceneObjectExtensions
{
    /// <summary>The names from the root down to the object, joined by "/"; a missing object gives "".</summary>
    public static string GetFullPath(this SceneObject? sceneObject)
    {
        if (sceneObject is null)
        {
            return string.Empty;
        }

        var parent = sceneObject.Transform.Parent;
        return parent is null ? sceneObject.Name : parent.SceneObject.GetFullPath() + "/" + sceneObject.Name;
    }
}
