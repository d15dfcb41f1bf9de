using Playhost;

namespace Vantor.Presentation;

/// <summary>
/// A place of the lobby stage where content is shown: a mount point for a character and one for interface parts.
/// While locked, it keeps what it shows: new content and clearing are refused.
/// </summary>
public sealed class ContentPresenter : Behaviour
{
    public Transform? characterPoint;
    public Transform? uiPoint;

    public bool IsLocked { get; set; }

    /// <summary>The character shown, or none.</summary>
    public SceneObject? Character { get; private set; }

    /// <summary>The interface part shown, or none.</summary>
    public SceneObject? Ui { get; private set; }

    /// <summary>Shows the character at its mount point (this object without one), in place of the one shown; false while locked.</summary>
    public bool ShowCharacter(SceneObject character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (IsLocked)
        {
            return false;
        }

        Character = Mount(Character, character, characterPoint);
        return true;
    }

    /// <summary>Shows the interface part at its mount point, in place of the one shown; false while locked.</summary>
    public bool ShowUi(SceneObject ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (IsLocked)
        {
            return false;
        }

        Ui = Mount(Ui, ui, uiPoint);
        return true;
    }

    /// <summary>Destroys what it shows; false while locked.</summary>
    public bool Clear()
    {
        if (IsLocked)
        {
            return false;
        }

        Destroy(Character);
        Destroy(Ui);
        Character = Ui = null;
        return true;
    }

    private SceneObject Mount(SceneObject? shown, SceneObject content, Transform? point)
    {
        if (!ReferenceEquals(shown, content))
        {
            Destroy(shown);
        }

        content.Transform.SetParent(point ?? SceneObject.Transform);
        content.Transform.LocalPosition = Vector3.Zero;
        content.Transform.LocalRotation = Quaternion.Identity;
        return content;
    }
}
