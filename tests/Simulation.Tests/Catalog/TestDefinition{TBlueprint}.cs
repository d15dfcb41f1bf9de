/*
 * Supplies a minimal definition whose key is its id; Many(3) gives d0, d1 and d2, so the number in
 * an id is its position.
 */
using QorPlay.Catalog;

namespace Simulation.Tests.Catalog;

internal readonly struct TestDefinition<TBlueprint> : IReferencedDefinition<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>
{
    public readonly string Id;

    public TestDefinition(string id) => Id = id;

    public string GetKey() => Id;

    public static TestDefinition<TBlueprint>[] Many(int count) =>
        Enumerable.Range(0, count).Select(i => new TestDefinition<TBlueprint>("d" + i)).ToArray();
}
