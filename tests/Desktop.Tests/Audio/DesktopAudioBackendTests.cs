using System.Diagnostics;
using Playhost;
using Playhost.Audio;
using Playhost.Desktop.Audio;

namespace Desktop.Tests.Audio;

/// <summary>On the sound device; without a sound card the runs set ALSOFT_DRIVERS=null, which plays in real time into nothing.</summary>
public sealed class DesktopAudioBackendTests
{
    [Fact]
    public void A_voice_stops_after_its_clip_a_looped_one_plays_on_and_an_instance_follows_its_transform()
    {
        using var host = new HeadlessHost();
        using var backend = new DesktopAudioBackend();
        var clip = WavClip.Parse("beep", WavClip.Encode(Tone(0.15, 22050), 22050));
        using var voice = backend.CreateVoice(clip, loop: false);
        using var loop = backend.CreateVoice(clip, loop: true);
        voice.Volume = 0.5f;
        voice.Position = new Vector3(2, 0, 1);
        var clock = Stopwatch.StartNew();
        voice.Play();
        loop.Play();
        // A loaded machine may hold this thread past the short clip's end, so only the looped voice is sure to play now;
        // the one-shot's play shows in the time it took to stop.
        Assert.True(loop.IsPlaying);
        // The cap only ends the wait: a loaded machine's mixer may run late, but a clip that never ends never does.
        while (voice.IsPlaying && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            Thread.Sleep(5);
        }

        Assert.False(voice.IsPlaying);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.1, 60);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);

        var files = new Dictionary<string, byte[]>
        {
            ["Main.json"] = """{ "buses": ["vca:/Sound"], "events": [{ "path": "event:/Beep", "bus": "vca:/Sound", "clips": ["beep.wav"], "loop": true }] }"""u8.ToArray(),
            ["beep.wav"] = WavClip.Encode(Tone(0.15, 22050), 22050),
        };
        using var engine = new AudioEngine(new DesktopAudioBackend(), p => files.GetValueOrDefault(p), new AudioSettings { MasterBanks = ["Main"] });
        engine.LoadBank("Main");
        while (!engine.IsBankLoaded("Main") && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            Thread.Sleep(1);
            engine.Update(0);
        }

        var carrier = new SceneObject("carrier");
        var instance = engine.CreateInstance("event:/Beep");
        instance.AttachTo(carrier.Transform);
        instance.Start();
        carrier.Transform.Position = new Vector3(-3, 1, 0);
        engine.Update(0.02f);
        Assert.Equal(new Vector3(-3, 1, 0), instance.VoicePosition);
        Assert.Equal(PlaybackState.Playing, instance.PlaybackState);
        instance.Stop(StopMode.Immediate);
        Assert.Equal(PlaybackState.Stopped, instance.PlaybackState);
        PlayhostObject.Destroy(carrier);
    }

    private static short[] Tone(double seconds, int rate)
    {
        var samples = new short[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000);
        }

        return samples;
    }
}
