using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>Switches the music between the packing and the fighting tune.</summary>
public sealed class BattleMusicSystem : PresentationSystem
{
    private readonly BattleMusic _config;
    private readonly SoundService _soundService;
    private Group _packingGroup = null!;
    private Group _battleGroup = null!;
    private bool _inPacking;

    public BattleMusicSystem(BattleMusic config, SoundService soundService)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(soundService);
        _config = config;
        _soundService = soundService;
        _soundService.PlayMusic(_config.RoundPackingMusic);
        _inPacking = true;
    }

    protected override void Initialize()
    {
        _packingGroup = CreateGroup().Require<BattleStarted>(true).Require<RoundPackingTimer>(true).Exclude<BattleFinished>();
        _battleGroup = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true).Exclude<BattleFinished>();
    }

    protected override void Execute()
    {
        if (_packingGroup.Length > 0 && !_inPacking)
        {
            _soundService.PlayMusic(_config.RoundPackingMusic);
            _inPacking = true;
        }
        else if (_battleGroup.Length > 0 && _inPacking)
        {
            _soundService.PlayMusic(_config.RoundBattleMusic);
            _inPacking = false;
        }
    }
}
