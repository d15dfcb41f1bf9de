/*
 * Answers for a battle season model with fixed values: no season, no pass, level 0, and commands
 * that complete at once without effect. Only the style and the pass products are virtual, so a
 * derived type or a mock overrides those two. The class is abstract and cannot be created
 * directly.
 */
using Vantor.Context.Model;
using Vantor.Definitions;
using Veltrix.Domain.Model;
using Veltrix.Sandbox;

namespace App.Tests.Fixtures;

/// <summary>A battle season model without a season: the tests give only the style and the pass products they read.</summary>
internal abstract class SeasonModelStub : IBattleSeasonModel
{
    public virtual StyleId ActiveSeasonStyleId { get; set; }

    /// <summary>
    /// Empty rather than null unless overridden, so code that enumerates the products still runs.
    /// </summary>
    public virtual IReadOnlyList<IBattlePassItem> BattlePassItems { get; } = [];

    public Price NextLevelPrice => default;

    public bool HasActiveSeason => false;

    public bool HasBattlePass => false;

    public int UnlockLevel => 0;

    public bool IsUnlocked => false;

    public IBattleSeasonData? ActiveSeason => null;

    public bool HasPreviousSeasonRewards => false;

    public bool IsTimeToShowPopup => false;

    public TimeSpan TimeToRefresh => TimeSpan.Zero;

    public bool IsBattlePassInApp(string sku) => false;

    /// <summary>
    /// The task is already complete and its result is null, so an awaiting caller continues at once
    /// and has to accept null.
    /// </summary>
    public Task<SandboxCommandExecutionResult?> CollectLevel(int level, bool isPremium, CancellationToken token) => Task.FromResult<SandboxCommandExecutionResult?>(null);

    public Task<SandboxCommandExecutionResult?> CollectAllLevels(CancellationToken token) => Task.FromResult<SandboxCommandExecutionResult?>(null);

    public Task<SandboxCommandExecutionResult?> CollectSeasonQuestsRewards(CancellationToken token) => Task.FromResult<SandboxCommandExecutionResult?>(null);

    public Task BuyNextLevel(CancellationToken token) => Task.CompletedTask;

    public Task SaveBattleSeasonPopupShow(CancellationToken token) => Task.CompletedTask;

    public Task MarkAsRead(CancellationToken token) => Task.CompletedTask;
}
