/*
 * Collects the entities that carry an EmojiSpawnRequest and creates one emoji entity for each.
 * Arrays that share the requester's index carry the blueprint, the owner and the prediction
 * request over to the new entity, and one common DestroyByTimeRequest ends its life. Removing the
 * request comes last, so that it yields a single emoji.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel.Emoji;

/// <summary>The emoji an emoji entity shows.</summary>
public struct EmojiUsage : IComponentData
{
    public EmojiBlueprint Blueprint;
}

/// <summary>Turns each emoji request into a short-lived, predicted emoji entity owned by the requester.</summary>
public sealed class EmojiSpawnSystem : BattleSystem
{
    private Group _requests = null!;

    protected override void Initialize() => _requests = CreateGroup().Require<EmojiSpawnRequest>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var world = World;
        var arena = Arena;
        var requesters = arena.Take<Entity>(_requests.Length);
        requesters.CopyFrom(_requests.Entities);
        var asked = _requests.GetComponents<EmojiSpawnRequest>();
        var count = requesters.Length;
        var emojis = CreateEntities(count, "emoji");
        var seconds = LoopParameters.SatchelCatalog.GlobalValues.GetValue("emoji/duration", 5f);
        // The duration is turned into whole ticks: 5 seconds at a tick of 0.05 seconds make 100.
        var lifetime = (int)Math.Round(seconds / LoopParameters.GameTime.TickDuration, MidpointRounding.ToEven);
        // The end tick wraps like a 16-bit counter: tick 65500 plus 100 gives 65600, stored as 64.
        var until = new DestroyByTimeRequest { DestroyInTick = unchecked((ushort)(LoopParameters.GameTime.Tick + lifetime)) };

        var predictions = arena.Take<PredictEntityRequest>(count);
        var usages = arena.Take<EmojiUsage>(count);
        var owners = arena.Take<OwnerEntity>(count);
        for (var i = 0; i < count; i++)
        {
            // Index i stands for the same request in requesters, asked and emojis, so these arrays
            // must keep one order.
            predictions[i] = Prediction.Request(requesters[i], PredictionPriority.Emoji);
            usages[i] = new EmojiUsage { Blueprint = asked[i].Blueprint };
            owners[i] = new OwnerEntity(requesters[i]);
        }

        world.AddComponents(emojis, predictions, sorted: true);
        world.AddComponents(emojis, usages, sorted: true);
        world.AddComponents(emojis, until, sorted: true);
        world.AddComponents(emojis, owners, sorted: true);
        world.RemoveComponents<EmojiSpawnRequest>(requesters);
    }
}
