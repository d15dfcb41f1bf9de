/*
 * Shows a collection item through one shared prototype: retaining an item points the prototype's
 * data at it, and releasing clears that data.
 */
using System.Text.Json.Serialization;
using ReactiveBindings;
using ReactiveBindings.Views;

namespace Reactive.Views;

/// <summary>Presents any item through one prototype object.</summary>
public class SingleElementCollectionView : CollectionView
{
    [JsonInclude] public SubViewModelFactory? prototype;

    public override ISubViewModel? Retain(ICollection collection, int index)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var view = prototype ?? throw new InvalidOperationException($"Collection view '{Name}' has no prototype.");
        // Every index gets the same object, so with two items retained in turn the prototype shows
        // the later one.
        view.Data = collection.GetItem(index);
        return view;
    }

    public override void Release(ISubViewModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Data = null;
    }

    public override void UpdateIndex(ISubViewModel item, int index)
    {
    }
}
