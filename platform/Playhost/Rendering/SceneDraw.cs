namespace Playhost;

/// <summary>
/// Gathers what the scene draws: the world's renderers, ordered by sorting layer, order and hierarchy, and the
/// canvases' graphics, ordered by canvas and then hierarchy. Renderers inside a canvas tree are not drawn.
/// Main thread only.
/// </summary>
public static class SceneDraw
{
    private static readonly Comparison<Canvas> CanvasOrder = Canvas.CompareDrawOrder;

    private static List<Canvas> SortedCanvases => Host.Current.Enabled.SortedCanvases;

    /// <summary>Clears both lists and fills them from the scene as it stands, sorted for drawing.</summary>
    public static void Collect(DrawList world, DrawList canvas)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        world.Clear();
        canvas.Clear();
        var counters = Host.Current.Enabled;
        counters.DrawSequence = 0;
        counters.DrawDepth = 0;
        var objects = Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            // Canvas trees hold graphics, not world renderers: the canvas pass below walks them.
            if (objects[i].Transform.Parent is null && objects[i].GetComponent<Canvas>() is null)
            {
                CollectWorld(objects[i], world, counters);
            }
        }

        world.Sort();

        var canvases = SortCanvases();
        for (var rank = 0; rank < canvases.Count; rank++)
        {
            var start = canvas.Count;
            CollectCanvas(canvases[rank].SceneObject, canvas, 1, null, counters);
            for (var i = start; i < canvas.Count; i++)
            {
                canvas[i].Layer = rank;
            }
        }

        canvas.Sort();
    }

    /// <summary>The object's place in the last gathered hierarchy order; later is drawn above.</summary>
    public static int SequenceOf(SceneObject sceneObject) => sceneObject.DrawSequence;

    /// <summary>Enabled canvases that draw in a pass of their own (roots and sorting overrides), bottom first.</summary>
    internal static List<Canvas> SortCanvases()
    {
        SortedCanvases.Clear();
        var all = Canvas.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsSortingRoot)
            {
                SortedCanvases.Add(c);
            }
        }

        SortedCanvases.Sort(CanvasOrder);
        return SortedCanvases;
    }

    private static void CollectWorld(SceneObject o, DrawList list, Host.EnabledComponents counters)
    {
        if (!o.IsActive)
        {
            return;
        }

        var sequence = counters.DrawSequence++;
        o.DrawSequence = sequence;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer { IsEnabled: true } renderer)
            {
                try
                {
                    renderer.Collect(list, sequence);
                }
                catch (Exception e)
                {
                    PlayhostLog.LogException(e, renderer);
                }
            }
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectWorld(t.GetChild(i).SceneObject, list, counters);
        }
    }

    private static void CollectCanvas(SceneObject o, DrawList list, float alpha, Rect? clip, Host.EnabledComponents counters, bool root = true)
    {
        if (!o.IsActive || (!root && OwnPass(o)))
        {
            return;
        }

        var sequence = counters.DrawSequence++;
        o.DrawSequence = sequence;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsEnabled: true } group)
            {
                alpha *= group.Alpha;
            }
        }

        var start = list.Count;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsEnabled: true } graphic)
            {
                try
                {
                    graphic.AbsoluteDepth = counters.DrawDepth++;
                    graphic.Collect(list, sequence, alpha);
                }
                catch (Exception e)
                {
                    PlayhostLog.LogException(e, graphic);
                }
            }
        }

        if (clip is { } own)
        {
            Clipping.Apply(list, start, own);
        }

        // A clip of no area hides everything below it.
        var below = Clipping.Narrow(o, clip);
        if (below is { Width: <= 0 } or { Height: <= 0 })
        {
            return;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectCanvas(t.GetChild(i).SceneObject, list, alpha, below, counters, root: false);
        }
    }

    /// <summary>A nested canvas that overrides sorting is drawn (and hit) in its own pass, not its parent's.</summary>
    internal static bool OwnPass(SceneObject o) => o.GetComponent<Canvas>() is { IsEnabled: true, OverrideSorting: true };
}
