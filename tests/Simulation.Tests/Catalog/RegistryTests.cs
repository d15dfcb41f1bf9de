/*
 * Checks that Registry.Register turns an array of definitions into a two-way link between id and
 * blueprint. The position in the array becomes the blueprint's index, and the id from GetKey
 * becomes the lookup key. The tests cover the limits set by the index width, repeated and missing
 * ids, and registries with nothing in them. The last test goes through a catalog provider, whose
 * lookups rely on the registry it hands out.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;

namespace Simulation.Tests.Catalog;

public class RegistryTests
{
    /// <summary>
    /// A small provider that keeps the definitions and the registry made from the same array, so a
    /// blueprint's index is also the position of its definition.
    /// </summary>
    private sealed class EquipmentCatalog : IRegistryDefinitionProvider<EquipmentBlueprint, TestDefinition<EquipmentBlueprint>>
    {
        private readonly TestDefinition<EquipmentBlueprint>[] _definitions;
        private readonly Registry<EquipmentBlueprint> _registry;

        public EquipmentCatalog(params string[] ids)
        {
            _definitions = ids.Select(id => new TestDefinition<EquipmentBlueprint>(id)).ToArray();
            // The registry must come from this very array in this order; otherwise GetDefinition
            // would return another entry's definition.
            _registry = Registry<EquipmentBlueprint>.Register(_definitions);
        }

        public void GetRegistry(out Registry<EquipmentBlueprint> registry) => registry = _registry;

        public ref readonly TestDefinition<EquipmentBlueprint> GetDefinition(EquipmentBlueprint blueprint) =>
            ref _definitions[blueprint.ToIndex()];
    }

    [Fact]
    public void Definitions_map_to_their_position_plus_one_by_exact_id()
    {
        var registry = Registry<EquipmentBlueprint>.Register(
            new[] { new TestDefinition<EquipmentBlueprint>("a"), new("b"), new("c") });

        Assert.Equal(3, registry.Blueprints.Count);
        foreach (var (id, index) in new[] { ("a", 0), ("b", 1), ("c", 2) })
        {
            Assert.True(registry.TryGetBlueprint(id, out var blueprint));
            Assert.Equal(EquipmentBlueprint.Invalid.FromIndex(index), blueprint);
            // The hash code is the stored value, which is the position plus one: "a" at position 0
            // gives 1.
            Assert.Equal(index + 1, blueprint.GetHashCode());
        }

        // Lookup is case-sensitive, and a miss sets the out value to the invalid blueprint.
        Assert.False(registry.TryGetBlueprint("B", out var missing));
        Assert.Equal(EquipmentBlueprint.Invalid, missing);
        Assert.False(registry.TryGetBlueprint(null, out missing));
        Assert.False(missing.IsValid);
    }

    [Fact]
    public void Empty_or_absent_definition_arrays_give_working_empty_registries()
    {
        foreach (var definitions in new[] { null, Array.Empty<TestDefinition<EquipmentBlueprint>>() })
        {
            var registry = Registry<EquipmentBlueprint>.Register(definitions);
            Assert.Equal(0, registry.Blueprints.Count);
            Assert.False(registry.TryGetBlueprint("a", out _));
            Assert.False(registry.TryGetBlueprint(string.Empty, out _));
        }
    }

    [Fact]
    public void A_missing_id_is_looked_up_as_the_empty_text()
    {
        var registry = Registry<EquipmentBlueprint>.Register(new[] { new TestDefinition<EquipmentBlueprint>("x"), new(string.Empty) });
        // A null id finds the definition with the empty id at position 1. Without such a
        // definition, as in the first test, null finds nothing.
        Assert.True(registry.TryGetBlueprint(null, out var blueprint));
        Assert.Equal(1, blueprint.ToIndex());
    }

    [Fact]
    public void One_byte_kinds_hold_at_most_255_definitions()
    {
        // Many(255) gives the ids d0 to d254, which fill the one-byte range; one more definition
        // would need index 255.
        var full = Registry<EquipmentBlueprint>.Register(TestDefinition<EquipmentBlueprint>.Many(255));
        Assert.True(full.TryGetBlueprint("d254", out var last));
        Assert.Equal(254, last.ToIndex());

        var error = Assert.Throws<OverflowException>(() =>
            Registry<EquipmentBlueprint>.Register(TestDefinition<EquipmentBlueprint>.Many(256)));
        Assert.Equal("Index is too big. Actual 255, expected range [0, 254]", error.Message);
    }

    [Fact]
    public void The_two_byte_kind_holds_at_most_65535_definitions()
    {
        // The same limit with a two-byte index: the last position is 65534, stored as 65535.
        var full = Registry<AgentReactionBlueprint>.Register(TestDefinition<AgentReactionBlueprint>.Many(65535));
        Assert.Equal(65535, full.Blueprints.Count);
        Assert.True(full.TryGetBlueprint("d65534", out var last));
        Assert.Equal(65534, last.ToIndex());

        var error = Assert.Throws<OverflowException>(() =>
            Registry<AgentReactionBlueprint>.Register(TestDefinition<AgentReactionBlueprint>.Many(65536)));
        Assert.Equal("Index is too big. Actual 65535, expected range [0, 65534]", error.Message);
    }

    [Fact]
    public void A_repeated_id_fails_the_registration()
    {
        // Ids must be unique within a registration, even when the repeats are not neighbours.
        Assert.Throws<ArgumentException>(() => Registry<EquipmentBlueprint>.Register(
            new[] { new TestDefinition<EquipmentBlueprint>("a"), new("b"), new("a") }));
    }

    [Fact]
    public void A_registry_that_was_never_registered_finds_nothing()
    {
        // A default registry skips Register, yet its lookups and its count must work without
        // throwing.
        var registry = default(Registry<EquipmentBlueprint>);
        Assert.False(registry.TryGetBlueprint("a", out _));
        Assert.Equal(0, registry.Blueprints.Count);
    }

    [Fact]
    public void Catalog_lookups_go_through_the_kinds_registry()
    {
        // The variable has the interface type because EquipmentCatalog itself declares just
        // GetRegistry and GetDefinition, not the lookups called below.
        IRegistryDefinitionProvider<EquipmentBlueprint, TestDefinition<EquipmentBlueprint>> catalog = new EquipmentCatalog("sword", "shield");

        Assert.True(catalog.TryGetBlueprint(BlueprintReference<EquipmentBlueprint>.FromId("shield"), out var shield));
        Assert.Equal("shield", catalog.GetDefinition(shield).Id);
        Assert.True(catalog.TryGetBlueprint("sword", out var sword));
        Assert.Equal(0, sword.ToIndex());
        Assert.False(catalog.TryGetBlueprint(BlueprintReference<EquipmentBlueprint>.Invalid, out var none));
        Assert.Equal(EquipmentBlueprint.Invalid, none);
        Assert.False(catalog.TryGetBlueprint("Sword", out _));

        var blueprints = catalog.GetBlueprints();
        Assert.Equal(2, blueprints.Count);
        Assert.Equal(shield, blueprints[1]);
    }
}
