using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Scripting;

namespace Vantor.Server.Network;

/// <summary>
/// The scripted player of a predicting client, reading the client's own world: once per packing phase it buys the
/// cheapest affordable offer into the first place it fits, then stays ready until the phase ends.
/// </summary>
public sealed class ScriptedLocalInput : ILocalInput
{
    private World? _world;
    private Func<Entity>? _battle;
    private InputAction _current;
    private byte _lastId;
    private int _handledRound = -1;
    private float _time;
    private bool _ready;
    private bool _surrendered;
    private int _fightSamples;

    /// <summary>When set, the player asks to buy nothing and readies at once.</summary>
    public bool ReadyOnly { get; init; }

    /// <summary>Called once per packing phase before the default play; returns true when it issued an action itself.</summary>
    public Func<ScriptedLocalInput, World, Entity, bool>? OnPacking { get; init; }

    /// <summary>While set, the player never readies: the packing phase lasts until its clock runs out.</summary>
    public bool Hold { get; set; }

    /// <summary>When set, the player readies only once another player's ready mark shows.</summary>
    public bool ReadyAfterOpponent { get; init; }

    /// <summary>When set, the player surrenders two seconds into the fight of this round.</summary>
    public int? SurrenderInFightOfRound { get; init; }

    /// <summary>The client id of the local player; 0 until the server assigned it.</summary>
    public uint ClientId { get; set; }

    public void Attach(World world, Func<Entity> battle)
    {
        _world = world;
        _battle = battle;
    }

    public void Sample(ref InputSample sample)
    {
        _time += 0.05f;
        if (_world is { } world && _battle is { } battle && ClientId != 0)
        {
            Decide(world, battle());
        }

        sample.PlayerReady = _ready;
        if (_current.Id != 0)
        {
            MemoryMarshal.Write(sample.ActionsBytes, in _current);
            sample.ActionsCount = 1;
        }
    }

    /// <summary>Issues a move of an item to a bag cell; the action repeats until the next one.</summary>
    public void MoveToCell(NetworkEntity item, int x, int y, byte rotation) =>
        Issue(SatchelInputAction.MoveToBag, new InputActionPayload { Source = item, BagPosition = new BagPosition(x, y), Rotation = rotation });

    private void Decide(World world, Entity battle)
    {
        _ready = false;
        if (SurrenderInFightOfRound is { } surrenderRound && !_surrendered && world.HasComponent<RoundBattleTimer>(battle)
            && !world.HasComponent<BattleFinished>(battle) && world.GetComponentOrDefault<CurrentRound>(battle).Value == surrenderRound
            && ++_fightSamples > 40)
        {
            _surrendered = true;
            Issue(SatchelInputAction.Surrender, default);
            return;
        }

        if (world.HasComponent<BattleFinished>(battle) || !world.HasComponent<RoundPackingTimer>(battle)
            || !world.TryGetComponent<CurrentRound>(battle, out var round))
        {
            return;
        }

        var player = world.GetEntityByComponent(new ClientId(ClientId));
        if (!player.IsValid)
        {
            return;
        }

        if (round.Value != _handledRound)
        {
            _handledRound = round.Value;
            if (OnPacking?.Invoke(this, world, player) == true)
            {
                return;
            }

            if (!ReadyOnly && BagQueries.CheapestAffordableOffer(world, player) is { } offer
                && BagQueries.FirstFit(world, player, offer.Shape, offer.Rotation) is { } place)
            {
                MoveToCell(offer.Id, place.X, place.Y, (byte)offer.Rotation);
                return;
            }
        }

        _ready = !Hold && (!ReadyAfterOpponent || OpponentReady(world, player));
    }

    private static bool OpponentReady(World world, Entity player)
    {
        foreach (var other in world.GetTableKeys<ReadyForFight>().AsSpan())
        {
            if (other != player && world.HasComponent<Lattix.Network.ClientId>(other) && world.GetComponentOrDefault<ReadyForFight>(other).Ready)
            {
                return true;
            }
        }

        return false;
    }

    private void Issue(SatchelInputAction action, InputActionPayload payload)
    {
        _lastId = unchecked((byte)(_lastId + 1));
        if (_lastId == 0)
        {
            _lastId = 1;
        }

        _current = new InputAction { PublishTime = _time, Id = _lastId, Action = action, Payload = payload };
    }
}
