/*
 * Polls two entity groups at each Execute and changes the music only when the round stage differs
 * from the one last played. The constructor already starts the packing tune, so there is music
 * before the first Execute. When neither group matches, as once BattleFinished exists, the current
 * tune goes on.
 */
using Lattix;
using Playhost.Audio;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>
/// Switches the music between the packing and the fighting tune; the music's "Area" parameter follows the stage too
/// (0 packing, 1 fighting), so one event crossfading its two clips serves for both.
/// </summary>
public sealed class BattleMusicSystem : PresentationSystem
{
    private readonly BattleMusic _config;
    private readonly SoundService _soundService;
    private Group _packingGroup = null!;
    private Group _battleGroup = null!;
    /// <summary>
    /// Which tune was requested last. Without it the same music would be requested again at each
    /// Execute while its group has entities.
    /// </summary>
    private bool _inPacking;

    public BattleMusicSystem(BattleMusic config, SoundService soundService)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(soundService);
        _config = config;
        _soundService = soundService;
        Play(_config.RoundPackingMusic, 0);
        _inPacking = true;
    }

    public const string AreaParameter = "Area";

    protected override void Initialize()
    {
        _packingGroup = CreateGroup().Require<BattleStarted>(true).Require<RoundPackingTimer>(true).Exclude<BattleFinished>();
        _battleGroup = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true).Exclude<BattleFinished>();
    }

    protected override void Execute()
    {
        if (_packingGroup.Length > 0 && !_inPacking)
        {
            Play(_config.RoundPackingMusic, 0);
            _inPacking = true;
        }
        else if (_battleGroup.Length > 0 && _inPacking)
        {
            Play(_config.RoundBattleMusic, 1);
            _inPacking = false;
        }
    }

    private void Play(string path, float area)
    {
        // The tune is requested before the parameter, because SetMusicParameter names no event of
        // its own.
        _soundService.PlayMusic(EventReference.Find(path, _soundService.Engine), releaseFadeout: false);
        _soundService.SetMusicParameter(AreaParameter, area);
    }
}
