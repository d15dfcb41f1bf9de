namespace Playhost;

/// <summary>Told when the size of its object's rectangle changed, at the frame's layout pass.</summary>
public interface IRectTransformDimensionsChangeHandler
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// Runs the layout groups. A rebuild goes from a root down through every group whose parent is a group: the sizes
/// each group asks for are worked out children first, then the groups place their children parents first, widths
/// before heights. Once per frame, after the late updates, the layout pass rebuilds the roots of the groups that
/// need it and then tells the components whose rectangle changed size (<see cref="IRectTransformDimensionsChangeHandler"/>);
/// what they change is laid out in the same pass. Main thread only; allocates nothing once warm.
/// </summary>
public static class LayoutRebuilder
{
    // A pass settles what the size callbacks changed; a cycle of them stops here and goes on next frame.
    private const int MaxRounds = 4;

    private static List<LayoutGroup> Groups => Host.Current.LayoutState.Groups;
    private static List<LayoutGroup> GroupScratch => Host.Current.LayoutState.GroupScratch;
    private static List<SizeWatch> Watches => Host.Current.LayoutState.Watches;
    private static List<SizeWatch> WatchScratch => Host.Current.LayoutState.WatchScratch;

    /// <summary>Lays out every layout under <paramref name="rect"/> now, <paramref name="rect"/> itself as a root.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        RebuildUnder(rect, parentIsGroup: false);
    }

    /// <summary>Marks the layout of the rectangle's group and of its parent's group for the frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        EnabledGroup(rect)?.SetDirty();
        if (rect.Parent is RectTransform parent)
        {
            EnabledGroup(parent)?.SetDirty();
        }
    }

    /// <summary>The layout pass of one frame.</summary>
    public static void RunFramePass()
    {
        for (var round = 0; round < MaxRounds; round++)
        {
            var laidOut = RebuildNeeded();
            var resized = TellResized();
            if (!laidOut && !resized)
            {
                return;
            }
        }
    }

    internal static void Register(LayoutGroup group) => Groups.Add(group);

    internal static void Unregister(LayoutGroup group) => Groups.Remove(group);

    internal static void Watch(Behaviour owner, bool watched)
    {
        if (owner is not IRectTransformDimensionsChangeHandler handler)
        {
            return;
        }

        if (!watched)
        {
            for (var i = 0; i < Watches.Count; i++)
            {
                if (ReferenceEquals(Watches[i].Owner, owner))
                {
                    Watches.RemoveAt(i);
                    return;
                }
            }

            return;
        }

        foreach (var watch in Watches)
        {
            if (ReferenceEquals(watch.Owner, owner))
            {
                return;
            }
        }

        var size = owner.SceneObject.Transform is RectTransform rect ? rect.Size : default;
        Watches.Add(new SizeWatch(owner, handler) { Size = size });
    }

    private static bool RebuildNeeded()
    {
        Host.Current.LayoutState.Pass++;
        var any = false;
        GroupScratch.Clear();
        GroupScratch.AddRange(Groups);
        foreach (var group in GroupScratch)
        {
            if (!group.IsEnabled || !group.NeedsLayout() || group.SceneObject.Transform is not RectTransform rect)
            {
                continue;
            }

            var root = RootOf(rect);
            var rootGroup = EnabledGroup(root)!;
            if (rootGroup.RebuildPass == Host.Current.LayoutState.Pass)
            {
                continue;
            }

            rootGroup.RebuildPass = Host.Current.LayoutState.Pass;
            Rebuild(root);
            any = true;
        }

        GroupScratch.Clear();
        return any;
    }

    private static bool TellResized()
    {
        var any = false;
        WatchScratch.Clear();
        WatchScratch.AddRange(Watches);
        foreach (var watch in WatchScratch)
        {
            var owner = watch.Owner;
            if (!owner.IsEnabled || owner.SceneObject.Transform is not RectTransform rect)
            {
                continue;
            }

            var size = rect.Size;
            if (size == watch.Size)
            {
                continue;
            }

            watch.Size = size;
            if (!owner.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            any = true;
            try
            {
                watch.Handler.OnRectTransformDimensionsChange();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e, owner);
            }
        }

        WatchScratch.Clear();
        return any;
    }

    // Every chain of groups below a rectangle is rebuilt once, from its topmost group.
    private static void RebuildUnder(RectTransform rect, bool parentIsGroup)
    {
        var isGroup = EnabledGroup(rect) is not null;
        if (isGroup && !parentIsGroup)
        {
            Rebuild(rect);
        }

        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.IsActive)
            {
                RebuildUnder(child, isGroup);
            }
        }
    }

    private static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, vertical: false);
        SetLayouts(root, RectTransform.Axis.Horizontal);
        CalculateInputs(root, vertical: true);
        SetLayouts(root, RectTransform.Axis.Vertical);
    }

    private static void CalculateInputs(RectTransform rect, bool vertical)
    {
        var group = EnabledGroup(rect);
        if (group is not null)
        {
            for (var i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child && child.SceneObject.IsActive)
                {
                    CalculateInputs(child, vertical);
                }
            }
        }

        LayoutUtility.CalculateInputs(rect, vertical);
        if (vertical)
        {
            group?.CalculateLayoutInputVertical();
        }
        else
        {
            group?.CalculateLayoutInputHorizontal();
        }
    }

    private static void SetLayouts(RectTransform rect, RectTransform.Axis axis)
    {
        if (EnabledGroup(rect) is not { } group)
        {
            return;
        }

        group.SetLayout(axis);
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.IsActive)
            {
                SetLayouts(child, axis);
            }
        }
    }

    private static RectTransform RootOf(RectTransform rect)
    {
        while (rect.Parent is RectTransform parent && EnabledGroup(parent) is not null)
        {
            rect = parent;
        }

        return rect;
    }

    private static LayoutGroup? EnabledGroup(RectTransform rect) =>
        rect.SceneObject.GetComponent<LayoutGroup>() is { IsEnabled: true } group ? group : null;

    internal sealed class SizeWatch(Behaviour owner, IRectTransformDimensionsChangeHandler handler)
    {
        public Behaviour Owner { get; } = owner;

        public IRectTransformDimensionsChangeHandler Handler { get; } = handler;

        public Vector2 Size { get; set; }
    }

    /// <summary>This part of one host's engine state.</summary>
    internal sealed class State
    {
        public readonly List<LayoutGroup> Groups = [];
        public readonly List<LayoutGroup> GroupScratch = [];
        public readonly List<SizeWatch> Watches = [];
        public readonly List<SizeWatch> WatchScratch = [];
        public int Pass;
    }
}
