using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Presentation;

/// <summary>Lists every archetype under a prefix, the active ones first.</summary>
public static class AllArchetypesPresenter
{
    public const string CollectionFormat = "{0}/all-archetypes";

    private static readonly NameId ArchetypeKey = NameId.Intern("archetype");
    private static readonly NameId IsActiveKey = NameId.Intern("is-active");

    /// <summary>
    /// Nothing without active archetypes or without the list in the view; otherwise the active ones stand first (in
    /// the reverse of their order in the full list), then the inactive ones in their order.
    /// </summary>
    public static void Present(IReadOnlyList<string> allArchetypes, IReadOnlyList<string>? activeArchetypes, IViewModel viewModel, string prefix)
    {
        ArgumentNullException.ThrowIfNull(allArchetypes);
        ArgumentNullException.ThrowIfNull(viewModel);
        if (activeArchetypes is not { Count: > 0 })
        {
            return;
        }

        var key = NameId.Intern(string.Format(CultureInfo.InvariantCulture, CollectionFormat, prefix));
        if (viewModel.GetMutableCollection(key, required: false) is not { } collection)
        {
            return;
        }

        collection.Clear();
        foreach (var archetype in allArchetypes)
        {
            var active = activeArchetypes.Contains(archetype, StringComparer.Ordinal);
            var index = active ? 0 : collection.Length;
            collection.Insert(index, 1);
            collection.GetItem(index).Set(IsActiveKey, active).Set(ArchetypeKey, archetype);
        }

        collection.Notify();
    }
}
