/*
 * Requires a non-empty group of entities tagged MatchEndCutscenePlayingTag and, on each Execute,
 * stops the pool's effects again.
 */
using Vantor.Foundation;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>Silences every pooled effect while the match-end cut-scene plays.</summary>
public sealed class MuteVfxInCutsceneSystem(VfxPoolService? vfxPoolService) : PresentationSystem
{
    private readonly VfxPoolService? _vfxPoolService = vfxPoolService;

    protected override void Initialize() => CreateGroup().RequireTag<MatchEndCutscenePlayingTag>().EnsureNotEmpty();

    /// <summary>
    /// The constructor's pool wins over the loop's; with neither, nothing happens.
    /// </summary>
    protected override void Execute() => (_vfxPoolService ?? Loop.VfxPool)?.StopAllEffects();
}
