/*
 * Exercises two parts of catalog reading: the cursors that collect extraction errors, and the
 * registry that turns an id into a typed blueprint index. The cursor tests build a catalog with
 * the fixture, make a root cursor from it and derive item cursors with WrapItem; all of these
 * append to one error list, read back through root.Errors. The registry tests call AddLookup first
 * and then Get, which answers with an Option. Expected indexes are written as position + 1, so the
 * first item of a tag list counts as 1.
 */
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class CursorAndRegistryTests
{
    [Fact]
    public void Item_cursors_and_the_root_share_one_error_list_in_registration_order()
    {
        var catalog = MakeCatalog([Item("sword", "equipment"), Item("shield", "equipment")], Bundle(("Mode", "x")));
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());
        var sword = root.WrapItem(catalog.FindItemBlueprints("equipment")[0]);
        var shield = root.WrapItem(catalog.FindItemBlueprints("equipment")[1]);
        // A cursor made from an item cursor still reports through its own blueprint.
        var nested = sword.WrapItem(catalog.FindItemBlueprints("equipment")[1]);

        // The four calls switch between cursors on purpose: if each cursor kept its own list and
        // the lists were joined later, the order shield, root, sword, nested could not come out.
        shield.RegisterError("Damage", "first");
        root.RegisterError("Mode", "second");
        sword.RegisterError("Damage", "third");
        nested.RegisterError("Armor", "fourth");

        // Property names come back in lower case, and the location depends on the cursor: the root
        // reports "Settings", an item cursor its blueprint. The nested cursor was made from sword
        // but wraps shield, so its error names shield.
        Assert.Equal(
            [
                ("damage", "first", "Blueprint(id=shield)"),
                ("mode", "second", "Settings"),
                ("damage", "third", "Blueprint(id=sword)"),
                ("armor", "fourth", "Blueprint(id=shield)"),
            ],
            root.Errors.Select(static e => (e.PropertyName, e.ErrorMessage, e.Location.ToString())));
        Assert.Equal(root.Errors, shield.Errors);
        Assert.Equal((catalog.Id.Value, ""), (root.Id, root.Name));
        Assert.Equal(("sword", "sword"), (sword.Id, sword.Name));
        Assert.Same(catalog.Settings, root.Bundle);
    }

    [Fact]
    public void A_pin_sees_errors_of_any_cursor_registered_after_it_only()
    {
        var catalog = MakeCatalog([Item("sword", "equipment")]);
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());
        var item = root.WrapItem(catalog.FindItemBlueprints("equipment")[0]);

        // A pin remembers how long the shared error list was when it was taken, and HasErrors asks
        // whether the list has grown since.
        var before = root.Pin<string>();
        // Damage is absent and no default is given, so this registers one error: it lies past the
        // first pin (offset 0) but before the second (offset 1).
        item.Extract("Damage", out int _);
        var after = item.Pin<int>();

        Assert.True(root.HasErrors(before));
        Assert.False(root.HasErrors(after));
        // ErrorPin is set when a cursor is made and does not move. The first item cursor was
        // wrapped while the list was empty and keeps 0; one wrapped now starts at 1.
        Assert.Equal((0, 1), (item.ErrorPin.ErrorOffset, root.WrapItem(catalog.FindItemBlueprints("equipment")[0]).ErrorPin.ErrorOffset));

        // The pin came from the item cursor and the new error comes from the root, yet the pin
        // sees it because both use the same list.
        root.RegisterError("Mode", "late");
        Assert.True(item.HasErrors(after));
    }

    [Fact]
    public void An_item_without_any_bundle_reads_as_empty()
    {
        var catalog = MakeCatalog([BareItem("smile", "emoji")]);
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

        var item = root.WrapItem(catalog.FindItemBlueprints("emoji")[0]);
        // A missing number with a default yields that default without an error, and a missing
        // string yields null without one.
        item.Extract("Weight", out int weight, 3);
        item.Extract("Name", out string? name);

        Assert.True(item.Bundle.IsEmpty);
        Assert.Equal((3, null), (weight, name));
        Assert.Empty(root.Errors);
    }

    /// <summary>
    /// Each row holds a delegate, so the registry is built when the test runs and rows share no
    /// state. In the first row the emoji list is smile, wave, so wave is at position 1 and gives 2;
    /// the sword between them has another tag and is not counted.
    /// </summary>
    public static TheoryData<string, Func<Option<int>>, int> Lookups => new()
    {
        { "the second of two emoji items", () => EmojiRegistry().Get<EmojiBlueprint>("wave").Map(static b => b.ToIndex() + 1), 2 },
        { "an id with a capital first letter", () => EmojiRegistry().Get<EmojiBlueprint>("Wave").Map(static b => b.ToIndex() + 1), -1 },
        { "a type nobody registered", () => EmojiRegistry().Get<BotBagBlueprint>("smile").Map(static b => b.ToIndex() + 1), -1 },
        { "the delegate of a type nobody registered", () => EmojiRegistry().GetDelegate<BotBagBlueprint>() is null ? Option<int>.None : Option.Some(0), -1 },
        { "a lookup registered twice keeps the second", () =>
            {
                var registry = DefinitionRegistry.Create();
                registry.AddLookup<CharacterBlueprint>(static _ => Option.Some(default(CharacterBlueprint).FromIndex(7)));
                // The later registration replaces the earlier one: index 4 gives 5, where the
                // first lookup would have given 8.
                registry.AddLookup<CharacterBlueprint>(static _ => Option.Some(default(CharacterBlueprint).FromIndex(4)));
                return registry.Get<CharacterBlueprint>("any").Map(static b => b.ToIndex() + 1);
            },
            5
        },
        { "an id at positions 0 and 3 of a tag list", () =>
            {
                var registry = DefinitionRegistry.Create();
                var wave = Item("wave", "emoji");
                // With the same id at positions 0 and 3 the first one counts, so the result is 0 +
                // 1 = 1 and not 4.
                registry.AddLookup<EmojiBlueprint>(new RepeatingCatalog("emoji", [wave, Item("a", "emoji"), Item("b", "emoji"), wave]), "emoji");
                return registry.Get<EmojiBlueprint>("wave").Map(static b => b.ToIndex() + 1);
            },
            1
        },
    };

    /// <summary>The stored index (position + 1) the lookup gives, or -1 for none.</summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_registry_resolves_ids_to_stored_indexes(string name, Func<Option<int>> lookup, int storedIndex)
    {
        Assert.False(string.IsNullOrEmpty(name));
        // Stored indexes start at 1, so -1 cannot be mistaken for a found blueprint.
        Assert.Equal(storedIndex, lookup().GetOrElse(-1));
    }

    [Fact]
    public void A_tag_lookup_hands_back_the_catalogs_list_and_refuses_positions_past_the_index_width()
    {
        // Ids e0 to e255 sit at positions 0 to 255, one more than the index can hold.
        var items = Enumerable.Range(0, 256).Select(static i => Item("e" + i, "emoji")).ToArray();
        var catalog = MakeCatalog(items);
        var registry = DefinitionRegistry.Create();

        // Registering an oversized list does not throw; the range is checked only when an id
        // beyond it is looked up.
        var listed = registry.AddLookup<EmojiBlueprint>(catalog, "emoji");

        Assert.Same(catalog.FindItemBlueprints("emoji"), listed);
        // Position 254 is the last that fits and is stored as 255. Position 255 throws instead of
        // coming back as "none".
        Assert.Equal(255, registry.Get<EmojiBlueprint>("e254").Value.ToIndex() + 1);
        var error = Assert.ThrowsAny<OverflowException>(() => registry.Get<EmojiBlueprint>("e255"));
        Assert.Equal("Index is too big. Actual 255, expected range [0, 254]", error.Message);
    }

    private static DefinitionRegistry EmojiRegistry()
    {
        var registry = DefinitionRegistry.Create();
        registry.AddLookup<EmojiBlueprint>(MakeCatalog([Item("smile", "emoji"), Item("sword", "equipment"), Item("wave", "emoji")]), "emoji");
        return registry;
    }
}
