using Playhost;

namespace Vantor.Screens;

/// <summary>A graphic that draws nothing: it only catches pointers over its rectangle.</summary>
public class EmptyGraphicRaycaster : Graphic
{
    protected override void Collect(DrawList list, int sequence, float alpha)
    {
    }
}

/// <summary>
/// A canvas raycaster that, while the run's <see cref="SharedMask"/> is set, drops every hit (its own and
/// those earlier raycasters appended) at or below <see cref="IgnoreSortingOrderAbove"/> that is not in the mask.
/// </summary>
public class MaskableGraphicRaycaster : GraphicRaycaster
{
    /// <summary>The one mask of the current host's raycasters.</summary>
    public static Mask SharedMask => Host.Current.Service(static () => new Mask());

    /// <summary>Hits from canvases sorted above this are never filtered.</summary>
    public int IgnoreSortingOrderAbove { get; set; } = 90;

    /// <summary>
    /// Restricts hits to the graphics' objects until the returned handle is disposed; only one at a time, and a handle
    /// lifts only its own setting.
    /// </summary>
    public static IDisposable SetMask(IReadOnlyList<Graphic> graphics) => SharedMask.Set(graphics);

    public override void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        base.Raycast(screenPoint, results);
        var mask = SharedMask;
        if (!mask.IsSet)
        {
            return;
        }

        for (var i = results.Count - 1; i >= 0; i--)
        {
            var hit = results[i];
            if (hit.SortingOrder <= IgnoreSortingOrderAbove && !mask.Contains(hit.SceneObject))
            {
                results.RemoveAt(i);
            }
        }
    }

    public sealed class Mask : IDisposable
    {
        private readonly HashSet<SceneObject> _items = [];
        private bool _isSet;

        // Counts settings, so a handle of an earlier one cannot lift a later owner's mask.
        private long _setting;

        internal Mask()
        {
        }

        public bool IsSet => _isSet;

        public bool Contains(SceneObject sceneObject) => _items.Contains(sceneObject);

        internal IDisposable Set(IReadOnlyList<Graphic> graphics)
        {
            ArgumentNullException.ThrowIfNull(graphics);
            if (_isSet)
            {
                throw new InvalidOperationException("Raycast mask already set");
            }

            foreach (var graphic in graphics)
            {
                if (PlayhostObject.IsAlive(graphic))
                {
                    _items.Add(graphic.SceneObject);
                }
            }

            _isSet = true;
            return new Setting(this, ++_setting);
        }

        /// <summary>Lifts the mask whoever set it.</summary>
        public void Dispose()
        {
            _items.Clear();
            _isSet = false;
        }

        private sealed class Setting(Mask mask, long setting) : IDisposable
        {
            private Mask? _mask = mask;

            public void Dispose()
            {
                var owner = _mask;
                _mask = null;
                if (owner is not null && owner._isSet && owner._setting == setting)
                {
                    owner.Dispose();
                }
            }
        }
    }
}
