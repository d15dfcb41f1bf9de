/*
 * Checks that a BlueprintReference is a typed text id: equality is case-sensitive and includes the
 * blueprint kind, and a null id, an empty id and the default struct all equal the invalid
 * reference.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Catalog;

public class BlueprintReferenceTests
{
    [Fact]
    public void Missing_and_empty_ids_are_the_invalid_reference()
    {
        foreach (var reference in new[] { BlueprintReference<EquipmentBlueprint>.FromId(null), BlueprintReference<EquipmentBlueprint>.FromId(string.Empty), default })
        {
            Assert.Equal(BlueprintReference<EquipmentBlueprint>.Invalid, reference);
            Assert.False(reference.IsValid);
            Assert.Equal(string.Empty, reference.Id);
            // Equal references must hash alike, or a dictionary would hold a null id and the
            // default struct as two keys.
            Assert.Equal(BlueprintReference<EquipmentBlueprint>.Invalid.GetHashCode(), reference.GetHashCode());
        }

        Assert.False(BlueprintReference<EquipmentBlueprint>.Invalid.IsValid);
    }

    [Fact]
    public void Ids_compare_exactly()
    {
        var sword = BlueprintReference<EquipmentBlueprint>.FromId("Sword");
        Assert.NotEqual(sword, BlueprintReference<EquipmentBlueprint>.FromId("sword"));
        Assert.True(sword == BlueprintReference<EquipmentBlueprint>.FromId("Sword"));
        Assert.True(sword.IsValid);
        Assert.Equal("Sword", sword.ToString());
    }

    [Fact]
    public void Boxed_references_of_another_kind_are_not_equal()
    {
        var sword = BlueprintReference<EquipmentBlueprint>.FromId("Sword");
        Assert.True(sword.Equals((object)BlueprintReference<EquipmentBlueprint>.FromId("Sword")));
        // The text is the same but the type argument differs, so a character reference cannot
        // match an equipment one once both are boxed.
        Assert.False(sword.Equals((object)BlueprintReference<CharacterBlueprint>.FromId("Sword")));
        Assert.False(sword.Equals("Sword"));
    }
}
