using Playhost;

namespace Vantor.UI;

/// <summary>
/// How the widget kit dresses what it builds. The plain skin leaves fills flat and makes plain buttons with white
/// captions; a screen with art gives its own for the time it builds.
/// </summary>
public class WidgetSkin
{
    public static WidgetSkin Plain { get; } = new();

    /// <summary>The colour of button and toggle captions.</summary>
    public virtual Color Text => Color.White;

    /// <summary>The caption colour of a button that cannot act.</summary>
    public virtual Color DimText => new(0.65f, 0.67f, 0.72f, 1);

    /// <summary>Dresses a fill or a backing of <paramref name="color"/>; the plain skin leaves it flat.</summary>
    public virtual void Panel(Image image, Color color)
    {
    }

    /// <summary>The button component of a button whose plate and caption are built.</summary>
    public virtual Button Button(SceneObject sceneObject, Image plate, TextLabel caption)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.AddComponent<Button>();
    }
}
