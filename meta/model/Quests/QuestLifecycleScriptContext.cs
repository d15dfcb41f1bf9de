using System.Globalization;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Quests.Group;
using PlayerQuests = Veltrix.Receipts.Quests.QuestsCollection<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;

namespace Vantor.Meta.Model.Quests;

/// <summary>
/// What the catalog's quest activation, completion and invalidation scripts see as "c": the player as it is when a
/// member is called. Every public member is script vocabulary; the names are the catalog's.
/// </summary>
public sealed class QuestLifecycleScriptContext : IQuestLifecycleScriptContext
{
    public const string TimeFormat = "MM/dd/yyyy HH:mm:ss";

    private readonly Player _player;
    private readonly PlayerQuests _quests;

    public QuestLifecycleScriptContext(Player player, PlayerQuests quests)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _quests = quests ?? throw new ArgumentNullException(nameof(quests));
    }

    public int PlayerLevel() => _player.Profile.ProgressionData.Level;

    public int PlayerRating() => _player.Profile.RatingData.Rating;

    public int PlayerTavernNumber() => _player.Profile.TavernData.CurrentTavernNumber;

    public bool HasRobot(string robotId) => _player.Inventory.HasItemWithBlueprintId(ItemBlueprintId.ValueOf(robotId));

    public bool HasWeapon(string weaponId) => _player.Inventory.HasItemWithBlueprintId(ItemBlueprintId.ValueOf(weaponId));

    public int QuestsWithTagCount(string groupId, string tag)
    {
        foreach (var group in _quests.Groups)
        {
            if (!string.Equals(group.Id.Value, groupId, StringComparison.Ordinal))
                continue;
            var count = 0;
            foreach (var quest in group.Quests)
            {
                foreach (var questTag in quest.Description.Tags)
                {
                    if (string.Equals(questTag.Value, tag, StringComparison.Ordinal))
                    {
                        count++;
                        break;
                    }
                }
            }

            return count;
        }

        return 0;
    }

    public bool HasBattlePass() => _player.BattleSeasons.GetActiveSeason(DateTime.UtcNow).HasBattlePass();

    public bool HasActiveSeason() => _player.BattleSeasons.GetActiveSeason(DateTime.UtcNow).HasActiveSeason();

    public bool IsSeasonWithIdActive(string id)
    {
        var season = _player.BattleSeasons.GetActiveSeason(DateTime.UtcNow);
        return season.HasActiveSeason() && string.Equals(season.ActiveSeasonId(), id, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether the moment has come: the text, in <see cref="TimeFormat"/> and read as UTC, is not after now. The text is
    /// read the same on every machine, whatever its culture; a text of another form is never reached.
    /// </summary>
    public bool Time(string timeStr)
    {
        if (!DateTime.TryParseExact(timeStr, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            return false;
        return DateTime.SpecifyKind(time, DateTimeKind.Utc) <= DateTime.UtcNow;
    }

    /// <summary>
    /// The prices of the purchases of the last <paramref name="hours"/> hours, walking back from the newest; the whole
    /// history when hours is not positive.
    /// </summary>
    public float TotalPurchasesForPeriod(int hours)
    {
        var history = _player.Profile.PurchaseHistory.History;
        var now = DateTime.UtcNow;
        var sum = 0f;
        for (var i = history.Count - 1; i >= 0; i--)
        {
            var entry = history[i];
            if (hours >= 1 && (now - entry.Time).TotalHours > hours)
                break;
            sum += entry.Price;
        }

        return sum;
    }
}
