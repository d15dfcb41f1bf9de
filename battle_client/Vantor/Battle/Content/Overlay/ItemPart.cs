using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// A part of an item view that shows its item: bound while enabled to the item of the nearest item view above it,
/// shown again whenever one of the keys it watches changes.
/// </summary>
internal abstract class ItemPart : Behaviour
{
    private readonly OverlayBindings _bindings = new();

    protected override void OnEnable()
    {
        if (SceneObject.GetComponentInParent<SubViewModelFactory>()?.Data is not { } item)
        {
            return;
        }

        Watch(item, _bindings);
        Show(item);
    }

    protected override void OnDisable() => _bindings.Dispose();

    /// <summary>Subscribes what <see cref="Show"/> reads; each watch's callback may show at once.</summary>
    private protected abstract void Watch(IViewModel item, OverlayBindings bindings);

    protected abstract void Show(IViewModel item);

    /// <summary>The label of the child object of that name, or none.</summary>
    protected TextLabel? ChildLabel(string name) => SceneObject.Transform.Find(name)?.SceneObject.GetComponent<TextLabel>();

    protected static string Text(IViewModel item, NameId key) => item.GetString(key, required: false)?.Value ?? string.Empty;

    protected static int Integer(IViewModel item, NameId key) => item.GetInteger(key, required: false)?.Value ?? 0;

    protected static bool Boolean(IViewModel item, NameId key) => item.GetBoolean(key, required: false)?.Value ?? false;
}
