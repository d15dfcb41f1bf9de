/*
 * Checks which item a held item would merge with and which ones are highlighted as possible
 * partners. Hold moves a view and selects it in the drag and drop; the next Pass lets the
 * detection system write InputMergeTarget on the held view and the highlight system fill
 * MergeTargets. The two results follow different rules, so the tests compare them side by side.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

public sealed class MergeDetectionTests : PresentationRig
{
    private readonly CanvixDragAndDrop _dnd;
    /// <summary>
    /// Kept as a field because its MergeTargets list is read directly by the tests.
    /// </summary>
    private readonly EquipmentPossibleMergeHighlightSystem _highlight;

    public MergeDetectionTests()
    {
        _dnd = new SceneObject("drag and drop").AddComponent<CanvixDragAndDrop>();
        // Settings, camera and bag root are given to the drag and drop before the systems that use
        // it through the Descriptor are built.
        _dnd.ReadSettings(Catalog);
        _dnd.Configure(Camera, Descriptor.ProtagonistBagRoot);
        Descriptor.DragAndDrop = _dnd;
        _highlight = new EquipmentPossibleMergeHighlightSystem(Descriptor);
        Systems(new EquipmentViewConstructionSystem(), new EquipmentViewWaitLoadedSystem(), new EquipmentViewMergeDetectionSystem(Descriptor),
            _highlight);
    }

    /// <summary>
    /// The radius is 0.25 for an item in the bag and 1 for one outside it, and the limit itself is
    /// already too far. Both limits are exact as floats, so the rows at 0.25 and 1 test the strict
    /// comparison and not a rounding error.
    /// </summary>
    [Theory]
    [InlineData(true, 0.24f, true)]
    [InlineData(true, 0.25f, false)]
    [InlineData(false, 0.99f, true)]
    [InlineData(false, 1f, false)]
    public void An_equal_item_merges_only_strictly_within_the_radius_of_where_it_lies(bool inBag, float distance, bool merges)
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        var (other, otherId) = inBag ? Item("wooden-club", at: (3, 3)) : Item("wooden-club");
        Pass(4);
        var target = ViewOf(other);
        // Moved by hand to (1, 1), away from the (-1, -1) of its cell, so the distance is measured
        // from the view and not from the cell.
        target.MoveTo(new Vector3(1, 1, 0), instant: true);
        Hold(club, new Vector3(1 + distance, 1, 0));
        Pass();
        Assert.Equal(merges ? otherId : NetworkEntity.Invalid, ViewOf(club).InputMergeTarget);
    }

    [Fact]
    public void A_shop_copy_is_highlighted_but_never_a_target_and_the_later_of_two_in_range_wins()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        var (shop, _) = Item("wooden-club", slot: 1);
        var (first, _) = Item("wooden-club");
        var (second, secondId) = Item("wooden-club");
        var (mace, _) = Item("iron-mace");
        Pass(4);
        foreach (var item in new[] { shop, first, second })
        {
            // All three copies share one point, 0.1 from the held club, so distance cannot decide
            // between them and only the order and the shop rule can.
            ViewOf(item).MoveTo(new Vector3(2, 2, 0), instant: true);
        }

        Hold(club, new Vector3(2.1f, 2, 0));
        Pass();
        Assert.Equal(secondId, ViewOf(club).InputMergeTarget);
        Assert.Equal([ViewOf(shop), ViewOf(first), ViewOf(second)], _highlight.MergeTargets);
        // The mace is another kind of item and so no partner for the club.
        Assert.DoesNotContain(ViewOf(mace), _highlight.MergeTargets);

        _dnd.Unselect();
        // The highlights go with the pass after the release, not with Unselect itself.
        Pass();
        Assert.Empty(_highlight.MergeTargets);
    }

    [Fact]
    public void An_item_without_a_merge_result_is_neither_detected_nor_highlighted()
    {
        var (maul, _) = Item("steel-maul", at: (0, 0));
        var (copy, _) = Item("steel-maul");
        Pass(4);
        ViewOf(copy).MoveTo(new Vector3(2, 2, 0), instant: true);
        // Distance zero rules out the radius as the reason: only the missing merge result can keep
        // the copy from being found.
        Hold(maul, new Vector3(2, 2, 0));
        Pass();
        Assert.Equal(NetworkEntity.Invalid, ViewOf(maul).InputMergeTarget);
        Assert.Empty(_highlight.MergeTargets);
    }

    /// <summary>
    /// The view is moved before it is selected, so the next pass already sees the held item at its
    /// final place.
    /// </summary>
    private void Hold(Entity item, Vector3 at)
    {
        var view = ViewOf(item);
        view.MoveTo(at, instant: true);
        _dnd.Select(view.Transform.SceneObject.GetComponent<EquipmentViewBehaviour>()!);
    }
}
