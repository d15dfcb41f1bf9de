using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Rows;

/// <summary>Makes one view per entity and records every call; can be told to fail its next Create.</summary>
public sealed class ViewFactory : IManageComponentFactory<EntityView>
{
    public List<uint[]> Created { get; } = [];

    public List<EntityView> Destroyed { get; } = [];

    public bool FailNext { get; set; }

    public void Create(in Slice<Entity> entities, IList<EntityView> items)
    {
        Created.Add(entities.ToArray().Select(e => e.Id).ToArray());
        if (FailNext)
        {
            FailNext = false;
            throw new InvalidOperationException("factory failed");
        }

        for (var i = 0; i < items.Count; i++)
        {
            items[i] = new EntityView(entities[i]);
        }
    }

    public void Destroy(IReadOnlyList<EntityView> items) => Destroyed.AddRange(items);
}
