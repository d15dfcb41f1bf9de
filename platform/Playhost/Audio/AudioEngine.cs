using System.Collections.Concurrent;

namespace Playhost.Audio;

/// <summary>The engine's settings: the banks every scene needs, checked in this order.</summary>
public sealed class AudioSettings
{
    public IReadOnlyList<string> MasterBanks { get; init; } = ["Master"];
}

/// <summary>
/// The event-based audio engine: banks loaded by name in the background, events by path or id with their instances,
/// mixing buses and one-shots, over a backend that plays the voices. Main thread only, except the bank loads, which
/// decode off it and land at the next <see cref="Update"/>.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    private readonly Func<string, byte[]?> _readFile;
    private readonly Dictionary<string, AudioBank> _banks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Name, AudioBank? Bank, Exception? Error)> _landed = new();
    private readonly Dictionary<Guid, AudioEventDefinition> _events = [];
    private readonly Dictionary<string, Guid> _paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioBus> _buses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<EventInstance> _active = [];
    private readonly List<EventInstance> _scratch = [];

    /// <param name="backend">Plays the voices.</param>
    /// <param name="readFile">The bytes of a file under the audio folder ("Master.json", a clip's path), or null when missing.</param>
    public AudioEngine(IAudioBackend backend, Func<string, byte[]?> readFile, AudioSettings? settings = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _readFile = readFile ?? throw new ArgumentNullException(nameof(readFile));
        Settings = settings ?? new AudioSettings();
    }

    /// <summary>The current host's engine, which the game's services use: a headless one over the built-in "Audio/" resources until it is set.</summary>
    public static AudioEngine Current
    {
        get => Host.Current.Audio ??= new AudioEngine(new HeadlessAudioBackend(), path => TextResources.LoadBytes("Audio/" + path));
        set => Host.Current.Audio = value;
    }

    /// <summary>The current engine if one was made; the frame loop updates it.</summary>
    internal static AudioEngine? Running => Host.Current.Audio;

    public IAudioBackend Backend { get; }

    public AudioSettings Settings { get; }

    /// <summary>Instances started and not yet stopped or freed.</summary>
    public IReadOnlyList<EventInstance> ActiveInstances => _active;

    /// <summary>Starts loading the bank in the background; a bank loaded or loading is left alone.</summary>
    public void LoadBank(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_banks.ContainsKey(name) || !_loading.Add(name))
        {
            return;
        }

        _failed.Remove(name);
        _ = Task.Run(() =>
        {
            try
            {
                var json = _readFile(name + ".json") ?? throw new FileNotFoundException($"The bank '{name}' is missing.");
                _landed.Enqueue((name, AudioBank.Parse(name, System.Text.Encoding.UTF8.GetString(json), _readFile), null));
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
            {
                _landed.Enqueue((name, null, e));
            }
        });
    }

    public bool IsBankLoaded(string name) => _banks.ContainsKey(name);

    /// <summary>True when the bank's last load failed; it stays unloaded until asked for again.</summary>
    public bool HasBankFailed(string name) => _failed.Contains(name);

    /// <summary>The event's id for its path, or the empty id when no loaded bank has it.</summary>
    public Guid GetEventId(string path) => _paths.GetValueOrDefault(path);

    public bool TryGetEvent(Guid id, out AudioEventDefinition definition) => _events.TryGetValue(id, out definition!);

    /// <summary>The bus at the path; one no loaded bank declares is invalid (volume 0, writes ignored).</summary>
    public AudioBus GetBus(string path) => _buses.GetValueOrDefault(path) ?? AudioBus.Invalid;

    /// <summary>A new instance of the event; of an event not loaded, an invalid one that plays nothing.</summary>
    public EventInstance CreateInstance(EventReference reference)
    {
        var id = reference.Guid != Guid.Empty ? reference.Guid : GetEventId(reference.Path);
        return new EventInstance(this, _events.GetValueOrDefault(id));
    }

    public EventInstance CreateInstance(string path) => CreateInstance(new EventReference(GetEventId(path), path));

    /// <summary>Plays the event once at the position and frees it when it ends.</summary>
    public void PlayOneShot(EventReference reference, Vector3 position)
    {
        var instance = CreateInstance(reference);
        instance.Position = position;
        instance.Start();
        instance.Release();
    }

    public void PlayOneShot(string path, Vector3 position) => PlayOneShot(new EventReference(GetEventId(path), path), position);

    public void SetListener(Vector3 position, Vector3 forward, Vector3 up) => Backend.SetListener(position, forward, up);

    /// <summary>One frame: takes in the banks that finished loading, then moves fades, voices and 3D places on.</summary>
    public void Update(float deltaTime)
    {
        while (_landed.TryDequeue(out var landed))
        {
            _loading.Remove(landed.Name);
            if (landed.Bank is { } bank)
            {
                Add(landed.Name, bank);
            }
            else
            {
                _failed.Add(landed.Name);
                PlayhostLog.LogError("[audio] the bank '" + landed.Name + "' did not load: " + landed.Error!.Message);
            }
        }

        Backend.Update(deltaTime);
        _scratch.Clear();
        _scratch.AddRange(_active);
        foreach (var instance in _scratch)
        {
            instance.Update(deltaTime);
        }
    }

    public void Dispose()
    {
        _scratch.Clear();
        _scratch.AddRange(_active);
        foreach (var instance in _scratch)
        {
            instance.Stop(StopMode.Immediate);
            instance.Release();
        }

        Backend.Dispose();
    }

    internal void Track(EventInstance instance)
    {
        if (!_active.Contains(instance))
        {
            _active.Add(instance);
        }
    }

    internal void Untrack(EventInstance instance) => _active.Remove(instance);

    private void Add(string name, AudioBank bank)
    {
        _banks[name] = bank;
        foreach (var bus in bank.Buses)
        {
            _buses.TryAdd(bus, new AudioBus(bus));
        }

        foreach (var e in bank.Events)
        {
            _events[e.Id] = e;
            _paths[e.Path] = e.Id;
        }
    }
}
