using ReactiveBindings;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// The lobby's view of the player's levels. The level table and the tavern map are made once from the catalog at
/// construction; the collected levels follow every rebuild of the player. A level being collected no longer waits: a
/// level is collected by one command, however many flows ask for it while that command runs. Main thread only.
/// </summary>
public sealed class ProgressionModel : ReactiveModel, IProgressionModel, ISubscriber
{
    private readonly Dictionary<LevelIndex, ProgressionItem> _progressionRewards = [];
    private readonly Dictionary<string, LevelIndex> _tavernLevels = new(StringComparer.Ordinal);
    private readonly List<LevelIndex> _collectedLevels = [];
    private readonly List<LevelIndex> _collecting = [];
    private readonly IPlayerModel _playerModel;
    private readonly IDisposable? _playerSubscription;
    private LevelIndex _level;
    private int _rating;

    public ProgressionModel(IPlayerModel playerModel)
        : this(playerModel, null)
    {
    }

    /// <param name="levelReward">What a level grants, for its table entry; the reward builder's level reward when none.</param>
    internal ProgressionModel(IPlayerModel playerModel, Func<LevelIndex, ReceivedReward>? levelReward)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        var catalog = Player.Catalog;
        _playerSubscription = playerModel.Subscribe(this);
        try
        {
            _level = Level;
            _rating = Rating;
            BuildTable(catalog.PlayerProgression, levelReward ?? (level => RewardBuilder.FromLevelUp(level, catalog)), _progressionRewards, _tavernLevels);
        }
        catch
        {
            _playerSubscription?.Dispose();
            throw;
        }
    }

    public int Rating => Player.Profile.RatingData.Rating;

    public int MaxReachedRating => Player.Profile.RatingData.MaxReachedRating;

    public LevelIndex MaxReachedLevel => new(Player.Profile.ProgressionData.MaxReachedLevel);

    public LevelIndex Level => new(Player.Profile.ProgressionData.Level);

    public LevelIndex FirstUncollectedLevel
    {
        get
        {
            var max = MaxReachedLevel;
            for (var level = LevelIndex.First; level <= max; level = level.Next)
            {
                if (Waits(level))
                {
                    return level;
                }
            }

            return max.Next;
        }
    }

    public int UncollectedLevelsCount
    {
        get
        {
            var count = 0;
            var current = Level;
            for (var level = LevelIndex.First; level <= current; level = level.Next)
            {
                if (Waits(level))
                {
                    count++;
                }
            }

            return count;
        }
    }

    public IReadOnlyDictionary<LevelIndex, ProgressionItem> ProgressionItems => _progressionRewards.AsReadOnly();

    public IReadOnlyDictionary<string, LevelIndex> TavernLevels => _tavernLevels.AsReadOnly();

    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player yet.");

    public void GetUncollectedLevels(List<LevelIndex> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var current = Level;
        for (var level = LevelIndex.First; level <= current; level = level.Next)
        {
            if (Waits(level))
            {
                levels.Add(level);
            }
        }
    }

    public bool IsCollected(LevelIndex level) => _collectedLevels.Contains(level);

    // Neither collected nor in a collection still running.
    private bool Waits(LevelIndex level) => !_collectedLevels.Contains(level) && !_collecting.Contains(level);

    public bool CanBeAutoCollectedLevelReward(out LevelIndex level)
    {
        var current = Level;
        for (level = LevelIndex.First; level <= current; level = level.Next)
        {
            if (!Waits(level) || !_progressionRewards.TryGetValue(level, out var entry) || entry.IsTavern)
            {
                continue;
            }

            foreach (var reward in entry.Rewards.Items)
            {
                if (reward.Type == RewardItemType.Mode)
                {
                    return true;
                }
            }
        }

        level = current.Next;
        return false;
    }

    public ChestDefinition GetChestForProgression(ProgressionItem item)
    {
        if (item.Rewards is { } rewards)
        {
            foreach (var reward in rewards.Items)
            {
                if (reward.Type == RewardItemType.Chest)
                {
                    return Player.Catalog.ChestsConfig.GetChestById(reward.Id);
                }
            }
        }

        return default;
    }

    /// <summary>
    /// Collects the listed levels that still wait in one command. Levels collected already, or being collected by a
    /// command still running, are left out; when the list named levels and none is left, nothing is sent and the
    /// caller hears of it as a cancellation, as the flow that sent the running command shows what it gives. A level
    /// the peer finds collected already (this view was stale) is taken as collected: the player is read again and the
    /// levels still waiting are asked for once more.
    /// </summary>
    public Task<ReceivedReward> CollectPlayerLevels(LevelIndex[] levels, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(levels);
        return Collect(levels, again: true, token);
    }

    private async Task<ReceivedReward> Collect(LevelIndex[] asked, bool again, CancellationToken token)
    {
        var levels = asked;
        var taken = new List<LevelIndex>(levels.Length);
        foreach (var level in levels)
        {
            if (Waits(level) && !taken.Contains(level))
            {
                taken.Add(level);
            }
        }

        // An empty list is sent as it is; one whose every level is taken is not sent at all.
        if (taken.Count == 0 && levels.Length > 0)
        {
            throw new OperationCanceledException("The levels are collected already or being collected.");
        }

        levels = [.. taken];
        var numbers = new List<int>(levels.Length);
        foreach (var level in levels)
        {
            numbers.Add(level.Value);
        }

        var command = new CollectPlayerLevelsCommand { Levels = numbers };
        _collecting.AddRange(levels);
        SandboxCommandExecutionResult? answer;
        var stale = false;
        try
        {
            answer = await _playerModel.ExecuteCommandWithResult(command, token);
        }
        catch (CommandDoneAlreadyException e)
        {
            // Read while the levels are still held, so no other flow asks for them from the stale view meanwhile.
            await _playerModel.Reload(token);
            if (!again)
            {
                throw new OperationCanceledException("The levels were collected elsewhere.", e, token);
            }

            answer = null;
            stale = true;
        }
        finally
        {
            // The answer's player holds them as collected by now; a refused or cancelled command leaves them waiting.
            foreach (var level in levels)
            {
                _collecting.Remove(level);
            }
        }

        if (stale)
        {
            return await Collect(asked, again: false, token);
        }

        // The session answers none when the command was cancelled; the caller hears of that as a cancellation.
        var result = answer ?? throw new OperationCanceledException("The level collection was cancelled.", token);
        var catalog = Player.Catalog;
        if (levels.Length == 1)
        {
            return _progressionRewards[levels[0]].IsTavern
                ? RewardBuilder.FromCommandResult(result, catalog)
                : RewardBuilder.FromLevelUpWithUnlocks(result, levels[0], catalog);
        }

        return RewardBuilder.FromLevelUpWithUnlocks(result, levels, level => _progressionRewards[level].IsTavern, catalog);
    }

    public (int Rating, LevelIndex Level) GetAcquireRating(string itemId)
    {
        var count = _progressionRewards.Count;
        for (var level = LevelIndex.First; level.Value <= count; level = level.Next)
        {
            if (!_progressionRewards.TryGetValue(level, out var entry))
            {
                continue;
            }

            foreach (var reward in entry.Rewards.Items)
            {
                if (reward.Type is RewardItemType.Character or RewardItemType.Equipment && string.Equals(reward.Id, itemId, StringComparison.Ordinal))
                {
                    return (entry.MaxRating, level);
                }
            }
        }

        return (0, LevelIndex.Invalid);
    }

    public (string Tavern, int Level) GetAcquireTavern(string itemId)
    {
        var (_, level) = ((IProgressionModel)this).GetAcquireRating(itemId);
        if (level == LevelIndex.Invalid)
        {
            return (string.Empty, 0);
        }

        return (_progressionRewards[level].Tavern ?? string.Empty, level.Value);
    }

    public string GetCurrentTavern() => _progressionRewards.TryGetValue(Level, out var entry) ? entry.Tavern ?? string.Empty : string.Empty;

    public void OnChanged()
    {
        var changed = false;
        var level = Level;
        if (level != _level)
        {
            _level = level;
            changed = true;
        }

        var rating = Rating;
        if (rating != _rating)
        {
            _rating = rating;
            changed = true;
        }

        _collectedLevels.Clear();
        foreach (var collected in Player.Profile.ProgressionData.CollectedLevels)
        {
            _collectedLevels.Add(new LevelIndex(collected));
        }

        // A change of the collected levels alone is not worth a notification.
        if (changed)
        {
            Dispatch();
        }
    }

    protected override void Dispose() => _playerSubscription?.Dispose();

    /// <summary>
    /// One entry per level from level 1 until the one marked last: a level spans from the previous level's required
    /// rating to its own (level 1 from its own). A table without a last level fails at the lookup past its end.
    /// </summary>
    internal static void BuildTable(PlayerProgressionMetaDefinition table, Func<LevelIndex, ReceivedReward> levelReward,
        Dictionary<LevelIndex, ProgressionItem> items, Dictionary<string, LevelIndex> taverns)
    {
        var level = LevelIndex.First;
        var previous = LevelIndex.First;
        do
        {
            ref readonly var definition = ref table[level];
            var entry = new ProgressionItem(levelReward(level), table[previous].RequiredRating, definition.RequiredRating, definition.IsLast,
                definition.ViewId, definition.Tavern ?? string.Empty);
            items[level] = entry;
            if (definition.HasTavern)
            {
                taverns[definition.Tavern!] = level;
            }

            previous = level;
            level = level.Next;
        }
        while (!table[previous].IsLast);
    }
}
