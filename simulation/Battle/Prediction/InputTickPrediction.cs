using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>
/// What the client's own ticks were, by client tick: the rules' tick each gave its input and the id of the local
/// player's last action taken. A snapshot tells which client tick's input the server applied last; these two say
/// what that meant on the client. The input offset that maps client ticks to the rules' moves with the link, so a
/// snapshot's own tick is not the tick the client gave that input; and the action id travels in no snapshot, so an
/// import that missed and rewinds the world to the applied tick must rewind it too, or the replay would count a
/// move sampled after that tick as taken and drop it.
/// </summary>
public static class InputTickPrediction
{
    /// <summary>Client ticks kept; more than a client's local history holds.</summary>
    public const int Length = 128;

    /// <summary>The ring the systems share.</summary>
    public sealed class History
    {
        private readonly int[] _ticks = new int[Length];
        private readonly ushort[] _rules = new ushort[Length];
        private readonly short[] _actions = new short[Length];

        // The client tick put last: a replay puts its ticks again in order up to it.
        private int _last = -1;

        public History() => Array.Fill(_ticks, -1);

        /// <summary>Records a client tick; an action id of −1 for a tick without the local player.</summary>
        public void Put(int clientTick, Tick rulesTick, short actionId)
        {
            if (clientTick < 0)
            {
                return;
            }

            var slot = clientTick % Length;
            _ticks[slot] = clientTick;
            _rules[slot] = rulesTick;
            _actions[slot] = actionId;
            _last = clientTick;
        }

        /// <summary>
        /// The rules' tick up to which a snapshot whose applied input is that client tick holds the client's moves:
        /// the rules' tick of that tick, below that of every later client tick held. When the input offset falls,
        /// later client ticks are given rules' ticks an earlier one already had, and a move stamped on one of them
        /// is still on its way. False when the ring no longer holds the tick.
        /// </summary>
        public bool TryGetImportedTick(int appliedClientTick, out Tick importedTick)
        {
            if (!TryGetRulesTick(appliedClientTick, out importedTick))
            {
                return false;
            }

            for (var t = Math.Max(appliedClientTick + 1, _last - Length + 1); t <= _last; t++)
            {
                var slot = t % Length;
                if (_ticks[slot] == t && Tick.Elapsed(_rules[slot], importedTick) >= 0)
                {
                    importedTick = unchecked((ushort)(_rules[slot] - 1));
                }
            }

            return true;
        }

        /// <summary>
        /// The rules' tick of the client's last tick up to that one: the client skips ticks when its input offset
        /// moves, and nothing it did changed between. False when the ring no longer holds it.
        /// </summary>
        public bool TryGetRulesTick(int clientTick, out Tick rulesTick)
        {
            var held = Latest(clientTick, out var slot);
            rulesTick = held ? _rules[slot] : default;
            return held;
        }

        /// <summary>
        /// The local player's last action id after the client's last tick up to that one; a tick from before the
        /// client had its player gives the id every player starts from, as none of its actions was taken by then.
        /// False when unknown.
        /// </summary>
        public bool TryGetActionId(int clientTick, out byte actionId)
        {
            var held = Latest(clientTick, out var slot);
            actionId = held && _actions[slot] >= 0 ? (byte)_actions[slot] : default(LastInputActionSampledId).Id;
            return held;
        }

        private bool Latest(int clientTick, out int slot)
        {
            slot = 0;
            for (var t = clientTick; t >= 0 && t > clientTick - Length; t--)
            {
                slot = t % Length;
                if (_ticks[slot] == t)
                {
                    return true;
                }

                // A later tick in the slot: the ring went round past the ticks before this one.
                if (_ticks[slot] > t)
                {
                    return false;
                }
            }

            return false;
        }
    }

    /// <summary>At the end of every client tick: its rules' tick and the local player's action id.</summary>
    public sealed class StoreSystem(History history) : BattleSystem
    {
        private Group _local = null!;

        protected override void Initialize() =>
            _local = CreateGroup().RequireTag<LocalEntityTag>().Require<ClientId>(true).Require<LastInputActionSampledId>(true);

        protected override void Execute() =>
            history.Put(LoopParameters.Input.Tick, LoopParameters.GameTime.Tick, _local.Length == 1 ? _local.GetComponent<LastInputActionSampledId>(0).Id : (short)-1);
    }

    /// <summary>After an import that missed: the local player's action id as it stood at the applied tick.</summary>
    public sealed class RewindSystem(History history) : SnapshotSystem
    {
        private Group _local = null!;

        protected override void Initialize() =>
            _local = CreateGroup().RequireTag<LocalEntityTag>().Require<ClientId>(true).Require<LastInputActionSampledId>(true).EnsureNotEmpty();

        protected override void Execute(LattixSnapshot snapshot)
        {
            if (GetLoop() is not ImportSnapshotLoop { RestorePredicted: false } loop || _local.Length != 1
                || !history.TryGetActionId(loop.AppliedInputTick, out var id))
            {
                return;
            }

            var ids = _local.GetComponents<LastInputActionSampledId>();
            ids.GetItem(0).Id = id;
            _local.UpdateComponents(ids);
        }
    }
}
