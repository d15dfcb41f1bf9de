using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>
/// Who stands with the local player and who against: a player of the local player's team is an ally, every other
/// player an opponent. While the local player's team is not known, every other player counts as an opponent.
/// </summary>
public static class BattleSides
{
    /// <summary>The local player among these players; none while it is not known.</summary>
    public static Entity Local(World world, in Slice<Entity> players)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var i = 0; i < players.Length; i++)
        {
            if (world.HasTag<ProtagonistTag>(players[i]))
            {
                return players[i];
            }
        }

        return Entity.Invalid;
    }

    /// <summary>The local player's team among these players; none while it or the local player is not known.</summary>
    public static int? LocalTeam(World world, in Slice<Entity> players) =>
        Local(world, players) is { IsValid: true } local && world.TryGetComponent(local, out PlayerTeam team) ? team.Value : null;

    /// <summary>Whether a player other than the local one plays on the local player's team.</summary>
    public static bool IsAlly(World world, Entity player, int? localTeam)
    {
        ArgumentNullException.ThrowIfNull(world);
        return localTeam is { } team && !world.HasTag<ProtagonistTag>(player) && world.TryGetComponent(player, out PlayerTeam own) && own.Value == team;
    }

    /// <summary>
    /// The opponent the HUD's opponent panel and marks stand for: of the players against the local one, the first by
    /// entity, whatever order the world keeps them in; none while there is none.
    /// </summary>
    public static Entity ShownOpponent(World world, in Slice<Entity> players) => First(world, players, LocalTeam(world, players), allies: false);

    /// <summary>The local player's first ally by entity, the one the HUD's teammate line stands for; none in a duel.</summary>
    public static Entity ShownAlly(World world, in Slice<Entity> players) => ShownAlly(world, players, LocalTeam(world, players));

    /// <summary>The same, with the local player's team known already.</summary>
    public static Entity ShownAlly(World world, in Slice<Entity> players, int? localTeam) => First(world, players, localTeam, allies: true);

    // The first by entity of the other players on the local player's side, or against it.
    private static Entity First(World world, in Slice<Entity> players, int? localTeam, bool allies)
    {
        var shown = Entity.Invalid;
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            if (!world.HasTag<ProtagonistTag>(player) && IsAlly(world, player, localTeam) == allies && (!shown.IsValid || player.Id < shown.Id))
            {
                shown = player;
            }
        }

        return shown;
    }
}
