using Playhost;
using ReactiveBindings;

namespace Vantor.Presentation;

/// <summary>
/// The lobby stage's content holder, set with the stage: the rig, the mount point of the shown character, the mount
/// point of interface parts, the view model of the character's point and an optional effect shown while locked.
/// </summary>
public sealed class ContentPresenter
{
    public Transform? Rig;
    public Transform? RobotMountPoint;
    public Transform? UiMountPoint;
    public ViewModelBase? RobotPointViewModel;
    public SceneObject? lockedEffect;

    /// <summary>The locked state last set.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Keeps the state and shows or hides the locked effect; without an effect, nothing is shown.</summary>
    public void SetIsLocked(bool isLocked)
    {
        IsLocked = isLocked;
        if (PlayhostObject.IsAlive(lockedEffect))
        {
            lockedEffect!.SetActive(isLocked);
        }
    }

    /// <summary>Destroys every child of the character's mount point, first one first.</summary>
    public void Clear()
    {
        if (RobotMountPoint is null)
        {
            return;
        }

        // Destroying detaches at once, so the count falls with every pass.
        while (RobotMountPoint.ChildCount > 0)
        {
            PlayhostObject.Destroy(RobotMountPoint.GetChild(0).SceneObject);
        }
    }
}
