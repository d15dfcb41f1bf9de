using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>A user-interface element that can be the event system's selected object (a press on it selects it).</summary>
public partial class Selectable : Behaviour
{
    [ThreadStatic] private static List<CanvasGroup>? _groups;

    private static List<CanvasGroup> Groups => _groups ??= [];

    /// <summary>False: presses neither select it nor reach its controls.</summary>
    [JsonInclude]
    public bool Interactable { get; set; } = true;

    /// <summary>Its own flag and that of every enabled canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsEnabled)
        {
            return false;
        }

        try
        {
            SceneObject.GetComponentsInParent(includeInactive: false, Groups);
            foreach (var group in Groups)
            {
                if (group.IsEnabled && !group.Interactable)
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            Groups.Clear();
        }
    }
}
