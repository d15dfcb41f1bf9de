using System.Globalization;
using Deduz;
using Playhost;
using Playhost.Audio;
using TQ.Common.Playhost;
using Vantor.Sounds;

namespace Vantor.Services;

/// <summary>
/// The client's front to the audio engine: waits for the banks, applies the stored sound and music volumes to their
/// buses, plays one music at a time and one-shot sounds, and silences everything while a muffle is held.
/// </summary>
public class SoundService : Storey
{
    public const string ConfigPath = "Configs/SoundsConfig";

    /// <summary>The bank the music lives in; the mount waits for it with the master banks.</summary>
    public const string MusicBank = "Music";

    /// <summary>How long the mount waits for the banks before it goes on without them.</summary>
    public static readonly TimeSpan BankWaitLimit = TimeSpan.FromSeconds(10);

    private static readonly Trace _trace = Trace.WithPrefix(nameof(SoundService));

    private readonly IResourceService _resourceService;
    private readonly AudioEngine _engine;
    private AudioBus? _soundVca;
    private AudioBus? _musicVca;
    private MusicEvent _musicEvent;
    private SoundMuffle? _activeMuffle;
    private int _muffles;

    public SoundService(IResourceService resourceService, AudioEngine? engine = null)
    {
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        _engine = engine ?? AudioEngine.Current;
    }

    /// <summary>Real time in seconds for the bank wait's limit; tests give a clock of their own.</summary>
    internal Func<double> RealTime { get; set; } = static () => Time.RealtimeSinceStartupAsDouble;

    public AudioEngine Engine => _engine;

    public bool IsMasterBanksLoaded
    {
        get
        {
            foreach (var bank in _engine.Settings.MasterBanks)
            {
                if (!_engine.IsBankLoaded(bank))
                {
                    return false;
                }
            }

            return true;
        }
    }

    public float SoundVolume
    {
        get => GetVcaVolume(Bus(_soundVca));
        set => ClientPrefs.SoundVolume = SetVcaVolume(Bus(_soundVca), value);
    }

    public float MusicVolume
    {
        get => GetVcaVolume(Bus(_musicVca));
        set => ClientPrefs.MusicVolume = SetVcaVolume(Bus(_musicVca), value);
    }

    /// <summary>The id of the playing music, or the empty id when none is valid.</summary>
    public Guid CurrentMusicEvent => _musicEvent.IsValid ? _musicEvent.Guid : Guid.Empty;

    public static float SetVcaVolume(AudioBus bus, float volume)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var clamped = Math.Clamp(volume, 0, 1);
        bus.Volume = clamped;
        return clamped;
    }

    public static float GetVcaVolume(AudioBus bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        return bus.Volume;
    }

    public void PlayOneShotEvent(string eventPath) => PlayOneShotEvent(eventPath, default);

    public void PlayOneShotEvent(string eventPath, Vector3 position) => _engine.PlayOneShot(eventPath, position);

    public void PlayOneShotEvent(EventReference reference) => PlayOneShotEvent(reference, default);

    public void PlayOneShotEvent(EventReference reference, Vector3 position) => _engine.PlayOneShot(reference, position);

    public Guid GetEventGuid(string eventPath) => _engine.GetEventId(eventPath);

    /// <summary>Plays the event as the music; the same event already playing goes on untouched.</summary>
    public virtual void PlayMusic(EventReference reference, bool releaseFadeout)
    {
        var id = IdOf(reference);
        if (_musicEvent.IsValid && _musicEvent.Guid != id)
        {
            StopMusic(releaseFadeout);
        }

        if (_musicEvent.IsValid)
        {
            return;
        }

        _musicEvent = new MusicEvent(id, _engine.CreateInstance(new EventReference(id, reference.Path)));
        _musicEvent.Play();
        _trace.Info("music " + reference + (_musicEvent.IsValid ? " started" : " is not in a loaded bank"));
    }

    /// <summary>
    /// Ends the music: faded out and released, or with <paramref name="releaseFadeout"/> only released, so it plays to
    /// its own end.
    /// </summary>
    public virtual void StopMusic(bool releaseFadeout)
    {
        if (_musicEvent.IsValid)
        {
            if (!releaseFadeout)
            {
                _musicEvent.Stop();
            }

            _musicEvent.Release();
        }

        _musicEvent = default;
    }

    public virtual void SetMusicParameter(string name, float value)
    {
        if (_musicEvent.IsValid)
        {
            _musicEvent.SetFloatParam(name, value);
        }
    }

    /// <summary>Silences both buses until the handle is disposed; held muffles restore the volumes when the last one goes.</summary>
    public SoundMuffle MuffleSound() => new(this, Bus(_soundVca), Bus(_musicVca));

    protected override async Task Mount(CancellationToken token)
    {
        _trace.Info("Start init Sound Service");
        foreach (var bank in _engine.Settings.MasterBanks)
        {
            _engine.LoadBank(bank);
        }

        _engine.LoadBank(MusicBank);
        var started = RealTime();
        while (!IsMasterBanksLoaded || !_engine.IsBankLoaded(MusicBank))
        {
            if (RealTime() - started >= BankWaitLimit.TotalSeconds)
            {
                // A missing bank must not hold the start-up: its events play nothing and its buses read 0.
                _trace.Error("Banks are still not loaded after " + BankWaitLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s: " + string.Join(", ", UnloadedBanks()));
                break;
            }

            _trace.Info(string.Format(CultureInfo.InvariantCulture, "Banks are not loaded master:{0} music {1} wait 2 frames", IsMasterBanksLoaded, _engine.IsBankLoaded(MusicBank)));
            for (var frame = 0; frame < 2; frame++)
            {
                token.ThrowIfCancellationRequested();
                await FrameSynchronizationContext.NextFrame();
            }

            token.ThrowIfCancellationRequested();
        }

        _trace.Info("load sounds config");
        var config = await _resourceService.Load<SoundsConfig>(ConfigPath, token)
            ?? throw new InvalidOperationException("The sounds configuration '" + ConfigPath + "' is missing.");
        _trace.Info("try get sound vca");
        _soundVca = _engine.GetBus(config.soundVca);
        _musicVca = _engine.GetBus(config.musicVca);
        _trace.Info("set vca volume");
        SetVcaVolume(_soundVca, ClientPrefs.SoundVolume);
        SetVcaVolume(_musicVca, ClientPrefs.MusicVolume);
        _trace.Info(string.Create(CultureInfo.InvariantCulture, $"finish init sound service (sound {_soundVca.Volume}, music {_musicVca.Volume})"));
    }

    protected override void Unmount()
    {
        StopMusic(false);
        base.Unmount();
    }

    private static AudioBus Bus(AudioBus? bus) => bus ?? throw new InvalidOperationException("The sound service is not mounted.");

    private Guid IdOf(EventReference reference) => reference.Guid != Guid.Empty ? reference.Guid : _engine.GetEventId(reference.Path);

    private IEnumerable<string> UnloadedBanks() =>
        _engine.Settings.MasterBanks.Append(MusicBank).Where(b => !_engine.IsBankLoaded(b)).Distinct(StringComparer.Ordinal);

    /// <summary>The playing music: the id it was asked by and the engine's instance.</summary>
    public readonly struct MusicEvent(Guid guid, EventInstance instance)
    {
        private readonly EventInstance? _event = instance;

        public Guid Guid { get; } = guid;

        public bool IsValid => _event is { IsValid: true };

        public void Play() => _event?.Start();

        public void SetFloatParam(string name, float value) => _event?.SetParameter(name, value);

        public void Stop() => _event?.Stop(StopMode.AllowFadeout);

        public void Release() => _event?.Release();
    }

    /// <summary>
    /// Holds both buses at 0. The first muffle of a run remembers the volumes and the last one disposed restores
    /// them, in whatever order they go; the preferences are not touched.
    /// </summary>
    public sealed class SoundMuffle : IDisposable
    {
        private readonly SoundService _soundService;
        private readonly AudioBus _soundVca;
        private readonly AudioBus _musicVca;
        private readonly float _oldSoundValue;
        private readonly float _oldMusicValue;
        private bool _disposed;

        internal SoundMuffle(SoundService soundService, AudioBus soundVca, AudioBus musicVca)
        {
            _soundService = soundService;
            _soundVca = soundVca;
            _musicVca = musicVca;
            var first = soundService._activeMuffle ?? this;
            _oldSoundValue = first == this ? soundVca.Volume : first._oldSoundValue;
            _oldMusicValue = first == this ? musicVca.Volume : first._oldMusicValue;
            soundService._activeMuffle = first;
            soundService._muffles++;
            soundVca.Volume = 0;
            musicVca.Volume = 0;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (--_soundService._muffles > 0)
            {
                return;
            }

            _soundService._activeMuffle = null;
            SetVcaVolume(_soundVca, _oldSoundValue);
            SetVcaVolume(_musicVca, _oldMusicValue);
        }
    }
}
