using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation.BattleEventLog;

public class BattleEventStorageTests
{
    [Fact]
    public void Merges_are_kept_per_round_and_result_under_their_keys()
    {
        var log = new BattleEventsLog();
        var storage = log.GetStorageAccess(3);
        var five = new EquipmentBlueprint(5);
        var seven = new EquipmentBlueprint(7);
        storage.Append(new BattleEventStorage.MergeEventStorageItem(five, 2));
        storage.Append(new BattleEventStorage.MergeEventStorageItem(seven, 2));
        storage.Append(new BattleEventStorage.MergeEventStorageItem(five, 2));

        var merges = storage.Extract().MergeEvents.ToArray();
        Assert.Equal([(5, 2, 2, 1538), (7, 2, 1, 2050)], merges.Select(m => (m.ResultEquipment.ToIndex(), m.Round, m.Amount, m.GetHashCode())).OrderBy(m => m.Item1));
        Assert.Same(storage, log.GetStorageAccess(3));
        Assert.Single(log.BattleEvents);
    }

    [Fact]
    public void Amounts_add_up_per_round_and_kind()
    {
        var storage = new BattleEventStorage();
        storage.Append(new BattleEventStorage.DamageEventStorageItem(3) { Amount = 12 });
        storage.Append(new BattleEventStorage.DamageEventStorageItem(3) { Amount = 30 });
        storage.Append(new BattleEventStorage.HealEventStorageItem(3) { Amount = 7 });
        storage.Append(new BattleEventStorage.RerollEventStorageItem(4));
        storage.Append(new BattleEventStorage.RerollEventStorageItem(4));
        storage.Append(new BattleEventStorage.BuyCellEventStorageItem(4));

        var dto = storage.Extract();
        Assert.Equal([(3, 42)], dto.DamageEvents.Select(d => (d.Round, d.Amount)));
        Assert.Equal([(3, 7)], dto.HealEvents.Select(d => (d.Round, d.Amount)));
        Assert.Equal([(4, 2)], dto.RerollEvents.Select(d => (d.Round, d.Amount)));
        Assert.Equal([(4, 1)], dto.BuyCellEvents.Select(d => (d.Round, d.Amount)));
        Assert.Empty(dto.MergeEvents);
        Assert.Empty(dto.StaminaUsageEvents);
    }
}
