/*
 * Decides which emoji each player shows and passes changes on to the overlay's bubbles. The
 * resolution system folds the current usages into one EmojiView per player and arranges
 * EmojiViewChangedTag from the changes it finds. The view system selects on that tag and turns
 * each tagged view of its side into a show or hide event. Resolution therefore has to run first
 * for a bubble to follow in the same pass.
 */
using Lattix;
using NativeMemory.Extensions;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Emoji;

namespace Vantor.Battle.Emoji;

/// <summary>Works out, per player, which emoji shows now and whether that changed in this pass.</summary>
public sealed class EmojiResolutionSystem : PresentationSystem
{
    private Group _players = null!;
    private Group _emoji = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<TeamFlag>(false);
        _emoji = CreateGroup().Require<EmojiUsage>(true).Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        // Copied because the writes at the end add components to these same entities. Their order
        // matters too: Find needs it ascending, and the writes pass sorted: true.
        var players = Arena.TakeCopy(_players.Entities);
        var count = players.Length;
        if (count == 0)
        {
            return;
        }

        var hasView = Arena.TakeCopy(_players.HasComponents<EmojiView>());
        var shown = Arena.Take<EmojiView>(count);
        for (var i = 0; i < count; i++)
        {
            // A player without a view starts from Invalid, so a first valid emoji counts as a
            // change, while a player with no usage still gets an empty view.
            shown[i] = hasView[i] && World.TryGetComponent<EmojiView>(players[i], out var view) ? view : new EmojiView(EmojiBlueprint.Invalid);
        }

        var changed = Arena.TakeClean<bool>(count);
        var seen = Arena.TakeClean<bool>(count);
        var usages = _emoji.GetComponents<EmojiUsage>();
        var owners = _emoji.GetComponents<OwnerEntity>();
        for (var u = 0; u < usages.Length; u++)
        {
            var p = Find(players, owners[u].LocalEntity);
            if (p < 0)
            {
                continue;
            }

            seen[p] = true;
            var emoji = usages[u].Blueprint;
            // Each comparison is against the emoji set so far this pass, so the last usage decides.
            changed[p] = !Same(emoji, shown[p].Blueprint);
            shown[p] = new EmojiView(emoji);
        }

        for (var i = 0; i < count; i++)
        {
            // A view with no usage left is cleared, and flagged only if it held a valid emoji.
            // With emoji 3 shown, the first pass without a usage gives changed = true and Invalid;
            // the next gives false, so the change is reported once.
            if (hasView[i] && !seen[i])
            {
                changed[i] = shown[i].Blueprint.IsValid;
                shown[i] = new EmojiView(EmojiBlueprint.Invalid);
            }
        }

        World.AddComponents(players, shown, sorted: true);
        World.ArrangeTags<EmojiViewChangedTag>(players, changed, sorted: true);
    }

    /// <summary>
    /// Two invalid blueprints count as equal, whatever index they hold.
    /// </summary>
    private static bool Same(EmojiBlueprint a, EmojiBlueprint b) => a.IsValid ? a.Equals(b) : !b.IsValid;

    /// <summary>
    /// Binary search that returns -1 when the entity is absent. Among three entities, looking for
    /// the last tries mid = 1, sets lo = 2 and returns 2. The unsigned shift keeps mid right even
    /// if lo + hi overflows.
    /// </summary>
    private static int Find(NativeMemory.Collections.Slice<Entity> sorted, Entity entity)
    {
        int lo = 0, hi = sorted.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var order = sorted[mid].CompareTo(entity);
            if (order == 0)
            {
                return mid;
            }

            if (order < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }
}

/// <summary>Shows, updates or hides one side's emoji bubble in the passes where a player's emoji changed.</summary>
public sealed class EmojiViewSystem : PresentationSystem
{
    private readonly EmojiViewSystemOptions _options;
    private Group _group = null!;
    private IMutableProperty<string?> _emojiId = null!;
    private IEvent _show = null!;
    private IEvent _hide = null!;

    public EmojiViewSystem(EmojiViewSystemOptions options) => _options = options;

    protected override void Initialize()
    {
        _group = CreateGroup().Require<EmojiView>(true).Require<TeamFlag>(true).RequireTag<EmojiViewChangedTag>().EnsureNotEmpty();
        var overlay = Loop.OverlayViewModel ?? throw new InvalidOperationException("The emoji bubbles need the overlay's view model.");
        _emojiId = overlay.GetString(NameId.Intern(_options.EmojiId), required: true)!;
        _show = overlay.GetEvent(NameId.Intern(_options.ShowId), required: true)!;
        _hide = overlay.GetEvent(NameId.Intern(_options.HideId), required: true)!;
    }

    protected override void Execute()
    {
        var views = _group.GetComponents<EmojiView>();
        var flags = _group.GetComponents<TeamFlag>();
        for (var i = 0; i < views.Length; i++)
        {
            if (flags[i].IsAlly != _options.Ally)
            {
                continue;
            }

            var emoji = views[i].Blueprint;
            Loop.SatchelCatalog.GetRegistry(out QorPlay.Catalog.Registry<EmojiBlueprint> registry);
            // An index past the registry is treated like no emoji: the bubble hides and no
            // definition is looked up.
            if (emoji.IsValid && emoji.ToIndex() < registry.Blueprints.Count)
            {
                // The id goes in before the event, so that a handler of show reads the new one.
                _emojiId.Value = Loop.SatchelCatalog.GetDefinition(emoji).Id;
                _show.Dispatch();
            }
            else
            {
                _hide.Dispatch();
            }
        }
    }
}
