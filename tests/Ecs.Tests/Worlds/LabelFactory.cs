using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

/// <summary>Makes one label per entity and records the entities it made them for and the labels it released.</summary>
public sealed class LabelFactory : IManageComponentFactory<Label>
{
    public List<Entity[]> Created { get; } = [];

    public List<Label> Destroyed { get; } = [];

    public void Create(in Slice<Entity> entities, IList<Label> items)
    {
        Created.Add(entities.ToArray());
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = new Label(entities[i]);
        }
    }

    public void Destroy(IReadOnlyList<Label> items) => Destroyed.AddRange(items);
}
