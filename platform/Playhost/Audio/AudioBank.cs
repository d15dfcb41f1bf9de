using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Playhost.Audio;

/// <summary>What a parameter of an event drives.</summary>
public enum AudioParameterMode
{
    /// <summary>The value, 0..1, scales the event's gain.</summary>
    Volume,

    /// <summary>The value is the playback rate, 0.25..4.</summary>
    Pitch,

    /// <summary>The value, 0..1, moves the gain from the event's first clip to its last.</summary>
    Crossfade,
}

/// <summary>A bank file: the buses it declares and its events, each naming its clips.</summary>
public sealed class AudioBankFile
{
    public string name { get; set; } = string.Empty;
    public List<string> buses { get; set; } = [];
    public List<AudioEventFile> events { get; set; } = [];
}

public sealed class AudioEventFile
{
    public string path { get; set; } = string.Empty;
    public Guid? id { get; set; }
    public string bus { get; set; } = string.Empty;
    public List<string> clips { get; set; } = [];
    public bool loop { get; set; }
    public float fadeOut { get; set; }
    public float volume { get; set; } = 1;
    public List<AudioParameterFile> parameters { get; set; } = [];
}

public sealed class AudioParameterFile
{
    public string name { get; set; } = string.Empty;

    [JsonConverter(typeof(JsonStringEnumConverter<AudioParameterMode>))]
    public AudioParameterMode mode { get; set; }

    public float initial { get; set; }
}

/// <summary>An event ready to play: its clips decoded and its parameters in order.</summary>
public sealed class AudioEventDefinition
{
    internal AudioEventDefinition(AudioEventFile file, Guid id, WavClip[] clips)
    {
        Path = file.path;
        Id = id;
        Bus = file.bus;
        Clips = clips;
        Loop = file.loop;
        FadeOut = Math.Max(0, file.fadeOut);
        Volume = Math.Clamp(file.volume, 0, 1);
        Parameters = [.. file.parameters];
    }

    public string Path { get; }
    public Guid Id { get; }
    public string Bus { get; }
    public IReadOnlyList<WavClip> Clips { get; }
    public bool Loop { get; }

    /// <summary>Seconds of the fade-out envelope a stop with fade-out plays.</summary>
    public float FadeOut { get; }

    public float Volume { get; }
    internal AudioParameterFile[] Parameters { get; }

    internal int ParameterIndex(string name) => Array.FindIndex(Parameters, p => string.Equals(p.name, name, StringComparison.Ordinal));
}

/// <summary>A loaded bank.</summary>
public sealed class AudioBank
{
    private AudioBank(string name, string[] buses, AudioEventDefinition[] events)
    {
        Name = name;
        Buses = buses;
        Events = events;
    }

    public string Name { get; }
    public IReadOnlyList<string> Buses { get; }
    public IReadOnlyList<AudioEventDefinition> Events { get; }

    /// <summary>The id an event has when its bank gives none: stable, from its path.</summary>
    public static Guid IdOf(string path) => new(MD5.HashData(Encoding.UTF8.GetBytes(path)));

    /// <summary>Reads a bank's JSON and decodes its clips through <paramref name="readFile"/> (a path under the audio folder).</summary>
    public static AudioBank Parse(string name, string json, Func<string, byte[]?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        var file = JsonSerializer.Deserialize<AudioBankFile>(json) ?? throw new FormatException($"The bank '{name}' is empty.");
        var clips = new Dictionary<string, WavClip>(StringComparer.Ordinal);
        var events = new List<AudioEventDefinition>(file.events.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in file.events)
        {
            if (string.IsNullOrEmpty(e.path) || !seen.Add(e.path))
            {
                throw new FormatException($"The bank '{name}' has an event without a path or twice the path '{e.path}'.");
            }

            if (e.clips.Count == 0)
            {
                throw new FormatException($"The event '{e.path}' of the bank '{name}' names no clip.");
            }

            var decoded = new WavClip[e.clips.Count];
            for (var i = 0; i < decoded.Length; i++)
            {
                var clipPath = e.clips[i];
                if (!clips.TryGetValue(clipPath, out var clip))
                {
                    var bytes = readFile(clipPath) ?? throw new FormatException($"The clip '{clipPath}' of the event '{e.path}' is missing.");
                    clips[clipPath] = clip = WavClip.Parse(clipPath, bytes);
                }

                decoded[i] = clip;
            }

            events.Add(new AudioEventDefinition(e, e.id ?? IdOf(e.path), decoded));
        }

        return new AudioBank(string.IsNullOrEmpty(file.name) ? name : file.name, [.. file.buses], [.. events]);
    }
}
