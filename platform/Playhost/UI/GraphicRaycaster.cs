namespace Playhost;

/// <summary>Takes pointer hits for the canvas on its object; disabled, the canvas takes none.</summary>
public class GraphicRaycaster : Behaviour
{
    /// <summary>Appends the canvas's hits under the point, front-most first.</summary>
    public virtual void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is { IsEnabled: true })
        {
            EventSystem.CollectHits(canvas, screenPoint, results, this);
        }
    }
}
