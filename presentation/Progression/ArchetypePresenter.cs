using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Presentation;

/// <summary>Lists archetypes under a prefix, one entry each, in their order.</summary>
public static class ArchetypePresenter
{
    public const string CollectionFormat = "{0}/archetypes";

    private static readonly NameId ArchetypeKey = NameId.Intern("archetype");

    /// <summary>Nothing without the list in the view or without archetypes: the list keeps what it showed.</summary>
    public static void Present(IReadOnlyList<string>? archetypes, IViewModel viewModel, string prefix)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var key = NameId.Intern(string.Format(CultureInfo.InvariantCulture, CollectionFormat, prefix));
        if (viewModel.GetMutableCollection(key, required: false) is not { } collection || archetypes is not { Count: > 0 })
        {
            return;
        }

        collection.Clear();
        collection.Insert(0, archetypes.Count);
        for (var i = 0; i < archetypes.Count; i++)
        {
            collection.GetItem(i).Set(ArchetypeKey, archetypes[i]);
        }

        collection.Notify();
    }
}
