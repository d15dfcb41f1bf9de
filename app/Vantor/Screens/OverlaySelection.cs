using System.Collections;
using Playhost;

namespace Vantor.Screens;

/// <summary>
/// While enabled, shows a dimming overlay canvas and lifts each of <see cref="OverlayObjects"/> above it with a canvas
/// of its own, once the object has been drawn and so has a depth to keep its order by.
/// </summary>
public class OverlaySelection : Behaviour
{
    public static readonly Trace Trace = Trace.WithPrefix(nameof(OverlaySelection));

    // Per thread: hosts stepped on two threads never share a list.
    [ThreadStatic]
    private static Stack<List<OverlayEntry>>? _entryLists;

    [ThreadStatic]
    private static Stack<List<SceneObject>>? _pendingLists;

    private static Stack<List<OverlayEntry>> EntryLists => _entryLists ??= new();

    private static Stack<List<SceneObject>> PendingLists => _pendingLists ??= new();

    private List<OverlayEntry>? _entries;

    public Canvas? OverlayCanvas { get; set; }

    public List<SceneObject> OverlayObjects { get; set; } = [];

    /// <summary>What this overlay added to one lifted object.</summary>
    public readonly record struct OverlayEntry(GraphicRaycaster Raycaster, Canvas Canvas);

    /// <summary>Entries of the objects lifted so far.</summary>
    public IReadOnlyList<OverlayEntry> Entries => _entries ?? (IReadOnlyList<OverlayEntry>)[];

    protected override void OnEnable() => StartCoroutine(Lift());

    protected override void OnDisable()
    {
        var entries = _entries;
        _entries = null;
        try
        {
            if (entries is not null)
            {
                foreach (var entry in entries)
                {
                    // The raycaster needs its canvas, so it goes first.
                    PlayhostObject.Destroy(entry.Raycaster);
                    PlayhostObject.Destroy(entry.Canvas);
                }
            }
        }
        finally
        {
            if (entries is not null)
            {
                entries.Clear();
                EntryLists.Push(entries);
            }

            if (PlayhostObject.IsAlive(OverlayCanvas))
            {
                OverlayCanvas!.SceneObject.SetActive(false);
            }
        }
    }

    private IEnumerator Lift()
    {
        _entries = EntryLists.Count > 0 ? EntryLists.Pop() : [];
        var pending = PendingLists.Count > 0 ? PendingLists.Pop() : [];
        pending.AddRange(OverlayObjects);
        try
        {
            if (PlayhostObject.IsAlive(OverlayCanvas))
            {
                OverlayCanvas!.SceneObject.SetActive(true);
            }

            while (IsEnabled && pending.Count > 0 && Pass(pending))
            {
                if (pending.Count > 0)
                {
                    yield return null;
                }
            }
        }
        finally
        {
            pending.Clear();
            PendingLists.Push(pending);
        }
    }

    // False ends the routine: a failure is logged when it happens rather than lost; lifted objects stay lifted.
    private bool Pass(List<SceneObject> pending)
    {
        try
        {
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                var target = pending[i];
                if (!PlayhostObject.IsAlive(target))
                {
                    pending.RemoveAt(i);
                    continue;
                }

                if (target.GetComponent<Canvas>() is not null)
                {
                    Trace.Warning("Overlay object should not contain Canvas component", target);
                    pending.RemoveAt(i);
                    continue;
                }

                var depth = target.GetComponent<Graphic>()?.AbsoluteDepth ?? 0;
                if (depth < 0)
                {
                    continue;
                }

                var canvas = target.AddComponent<Canvas>();
                var raycaster = target.AddComponent<GraphicRaycaster>();
                _entries!.Add(new OverlayEntry(raycaster, canvas));
                var overlay = OverlayCanvas;
                if (PlayhostObject.IsAlive(overlay))
                {
                    canvas.AdditionalShaderChannels = overlay!.AdditionalShaderChannels;
                    canvas.SortingLayerName = overlay.SortingLayerName;
                }

                canvas.OverrideSorting = true;
                canvas.SortingOrder = depth + (overlay?.SortingOrder ?? 0) + 1;
                pending.RemoveAt(i);
            }

            return true;
        }
        catch (Exception e)
        {
            Trace.Exception(e, this);
            return false;
        }
    }
}
