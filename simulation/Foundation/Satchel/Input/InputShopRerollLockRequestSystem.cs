/*
 * Copies the lock value each player requested into that player's shop lock state; it sets the
 * value rather than toggling it, so repeating a request changes nothing.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

public sealed class InputShopRerollLockRequestSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).Require<ShopLockState>(true).Require<InputShopLockRequest>(true)
            .RequireTag<LocalEntityTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var requests = _players.GetComponents<InputShopLockRequest>();
        var locks = _players.GetComponents<ShopLockState>();
        for (var i = 0; i < locks.Length; i++)
        {
            locks.GetItem(i).Lock = requests[i].Lock;
        }

        _players.UpdateComponents(locks);
    }
}
