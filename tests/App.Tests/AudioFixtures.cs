using System.Text;
using Playhost.Audio;
using Vantor.Testing;

namespace App.Tests;

/// <summary>Small banks of in-memory clips on the headless backend: a master bank with the buses and a music bank.</summary>
internal static class AudioFixtures
{
    public const string Tick = "event:/Ui/Tick";
    public const string MusicA = "event:/Music/A";
    public const string MusicB = "event:/Music/B";

    /// <summary>A 0.3 s music that does not loop.</summary>
    public const string Sting = "event:/Music/Sting";

    public const string Master = """
        { "buses": ["vca:/Sound", "vca:/Music"], "events": [
          { "path": "event:/Ui/Tick", "bus": "vca:/Sound", "clips": ["tick.wav"] },
          { "path": "event:/Ui/Hum", "bus": "vca:/Sound", "clips": ["low.wav", "high.wav"], "loop": true, "fadeOut": 0.2,
            "parameters": [{ "name": "Blend", "mode": "Crossfade" }, { "name": "Level", "mode": "Volume", "initial": 1 }] } ] }
        """;

    public const string Music = """
        { "events": [
          { "path": "event:/Music/A", "bus": "vca:/Music", "clips": ["long.wav"], "loop": true, "fadeOut": 0.5 },
          { "path": "event:/Music/B", "bus": "vca:/Music", "clips": ["long.wav"], "loop": true, "fadeOut": 0.5 },
          { "path": "event:/Music/Sting", "bus": "vca:/Music", "clips": ["sting.wav"] } ] }
        """;

    public static Dictionary<string, byte[]> Files() => new(StringComparer.Ordinal)
    {
        ["Master.json"] = Encoding.UTF8.GetBytes(Master),
        ["Music.json"] = Encoding.UTF8.GetBytes(Music),
        ["tick.wav"] = Clip(0.1),
        ["low.wav"] = Clip(1),
        ["high.wav"] = Clip(1),
        ["long.wav"] = Clip(2),
        ["sting.wav"] = Clip(0.3),
    };

    public static AudioEngine Engine(Dictionary<string, byte[]>? files = null)
    {
        files ??= Files();
        return new AudioEngine(new HeadlessAudioBackend(), path => files.GetValueOrDefault(path));
    }

    /// <summary>Silence of the given length at 8 kHz.</summary>
    public static byte[] Clip(double seconds) => WavClip.Encode(new short[(int)(seconds * 8000)], 8000);

    /// <summary>Loads the banks, waiting on the background loads in real time.</summary>
    public static AudioEngine Loaded(this AudioEngine engine, params string[] banks)
    {
        AudioBanks.LoadNow(engine, banks);
        Assert.All(banks, b => Assert.True(engine.IsBankLoaded(b), b));
        return engine;
    }

    /// <summary>Moves the engine on by whole frames of 20 ms.</summary>
    public static void Run(this AudioEngine engine, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.02)
        {
            engine.Update(0.02f);
        }
    }
}
