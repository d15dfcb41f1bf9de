using Vantor.Services;

namespace Vantor.Battle;

/// <summary>Takes back the effect pool's ended effects; first of the frame's view work.</summary>
public sealed class ResetPresentationFrameSystem(VfxPoolService? vfxPoolService) : PresentationSystem
{
    private readonly VfxPoolService? _vfxPoolService = vfxPoolService;

    protected override void Execute()
    {
        // The host's physics queries read transforms as they stand, so there is nothing to hand over to it.
        (_vfxPoolService ?? Loop.VfxPool)?.UpdatePool();
    }
}
