using Ecs.Tests.Support;
using Lattix;
using NativeMemory;

namespace Ecs.Tests.Views;

/// <summary>A view held by reference, so that a test's calls change the one view that is disposed.</summary>
public sealed class OwnedView : IDisposable
{
    public View View;

    public OwnedView(View view) => View = view;

    public uint[] Ids => View.Entities.ToArray().Select(e => e.Id).ToArray();

    public void Dispose() => View.Dispose();
}

/// <summary>Base of view tests: one world, views disposed before the world and before the leak check.</summary>
public abstract class ViewTest : LeakCheckedTest
{
    private readonly List<OwnedView> _views = [];

    protected ViewWorld World { get; } = new();

    protected OwnedView Make(bool useCache, Allocator allocator = Allocator.Persistent) =>
        Keep(new View(World, allocator, useCache));

    protected OwnedView Make(ViewSettings settings, Allocator allocator = Allocator.Persistent) =>
        Keep(new View(World, allocator, settings));

    protected static uint[] Ids(IEnumerable<Entity> entities) => entities.Select(e => e.Id).ToArray();

    protected override void Release()
    {
        foreach (var view in _views)
        {
            view.Dispose();
        }

        World.Dispose();
    }

    private OwnedView Keep(View view)
    {
        var owned = new OwnedView(view);
        _views.Add(owned);
        return owned;
    }
}
