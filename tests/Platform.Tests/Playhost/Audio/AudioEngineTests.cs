/*
 * Drives an audio engine over a headless backend and an in-memory file table, so bank loading,
 * playback timing and gain are checked without a sound device or disk. The constructor hands the
 * engine a lookup into that table. Load starts a bank load and leaves it to Wait to pump
 * zero-length updates until the bank lands; nothing can be played before that. Run then moves
 * audio time on in 0.02 s steps, so the timing assertions count updates and not wall-clock time.
 */
using System.Buffers.Binary;
using System.Text;
using Playhost;
using Playhost.Audio;

namespace Platform.Tests.Playhost.Audio;

public sealed class AudioEngineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Hit is one 0.1 s clip that ends by itself; Hum loops two 1 s clips and fades out over 0.2 s.
    /// The gains and times asserted below are worked from these values.
    /// </summary>
    private const string Bank = """
        { "buses": ["vca:/Sound"], "events": [
          { "path": "event:/Hit", "bus": "vca:/Sound", "clips": ["short.wav"] },
          { "path": "event:/Hum", "bus": "vca:/Sound", "clips": ["low.wav", "high.wav"], "loop": true, "fadeOut": 0.2,
            "parameters": [{ "name": "Blend", "mode": "Crossfade" }, { "name": "Level", "mode": "Volume", "initial": 1 },
                           { "name": "Rate", "mode": "Pitch", "initial": 1 }] } ] }
        """;

    private readonly HeadlessAudioBackend _backend = new();
    /// <summary>
    /// Keys are the exact paths the engine asks for, so bank Main is found as Main.json. xUnit
    /// builds a new fixture for each test case, so an entry replaced in one case is not seen by the
    /// next.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal)
    {
        ["Main.json"] = Encoding.UTF8.GetBytes(Bank),
        ["short.wav"] = Silence(0.1),
        ["low.wav"] = Silence(1),
        ["high.wav"] = Silence(1),
    };

    private readonly AudioEngine _engine;

    public AudioEngineTests()
    {
        // A path absent from the table yields null, which is how the engine meets a missing file
        // such as none.wav.
        _engine = new AudioEngine(_backend, p => _files.GetValueOrDefault(p), new AudioSettings { MasterBanks = ["Main"] });
    }

    public void Dispose()
    {
        _engine.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_bank_loads_in_the_background_and_lands_at_an_update_with_its_events_and_buses()
    {
        // A bus can be asked for before its bank has loaded; it then reads as silent.
        Assert.Equal(0f, _engine.GetBus("vca:/Sound").Volume);
        Load("Main");
        Assert.Equal(AudioBank.IdOf("event:/Hit"), _engine.GetEventId("event:/Hit"));
        Assert.Equal(Guid.Empty, _engine.GetEventId("event:/Nothing"));
        var bus = _engine.GetBus("vca:/Sound");
        Assert.Equal(1f, bus.Volume);
        // Volume is capped at 1, so setting 3 leaves it unchanged.
        bus.Volume = 3;
        Assert.Equal(1f, bus.Volume);

        // An unknown event gives an instance that can be started without throwing but never counts
        // as active.
        var unknown = _engine.CreateInstance("event:/Nothing");
        unknown.Start();
        Assert.False(unknown.IsValid);
        Assert.Empty(_engine.ActiveInstances);
    }

    [Theory]
    [InlineData("{", "Main.json")]
    [InlineData("""{ "events": [{ "path": "event:/A", "clips": ["none.wav"] }] }""", "none.wav")]
    [InlineData("""{ "events": [{ "path": "event:/A", "clips": [] }] }""", "names no clip")]
    [InlineData("""{ "events": [{ "path": "event:/A", "clips": ["bad.wav"] }] }""", "not a WAV")]
    [InlineData("""{ "events": [{ "path": "event:/A", "clips": ["short.wav"] }, { "path": "event:/A", "clips": ["short.wav"] }] }""", "twice")]
    public void A_malformed_bank_is_refused_whole_with_an_error_naming_the_fault(string json, string named)
    {
        _files["Main.json"] = Encoding.UTF8.GetBytes(json);
        _files["bad.wav"] = Encoding.UTF8.GetBytes("RIFF....WAVX");
        var errors = new List<string>();
        void Collect(LogMessage m)
        {
            if (m.Type == LogType.Error)
            {
                errors.Add(m.Text);
            }
        }

        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would outlive this case and go on collecting.
        PlayhostLog.MessageReceived += Collect;
        try
        {
            _engine.LoadBank("Main");
            Wait(() => _engine.HasBankFailed("Main"));
        }
        finally
        {
            PlayhostLog.MessageReceived -= Collect;
        }

        Assert.False(_engine.IsBankLoaded("Main"));
        // For the unparsable "{" row only the general load message is required; the other rows
        // must also name the specific fault.
        Assert.Contains(errors, e => e.Contains("'Main' did not load", StringComparison.Ordinal) && (named == "Main.json" || e.Contains(named, StringComparison.Ordinal)));
        Assert.Equal(Guid.Empty, _engine.GetEventId("event:/A"));
    }

    [Theory]
    [InlineData(36, "a chunk longer than the file")]
    [InlineData(8, "not mono or stereo")]
    [InlineData(24, "not mono or stereo")]
    public void A_wav_header_out_of_bounds_is_refused(int field, string message)
    {
        var bytes = Silence(0.01);
        // The offsets are those of a plain 44-byte WAV header: data chunk length at 40, bits per
        // sample at 34, channel count at 22.
        switch (field)
        {
            case 36: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), int.MaxValue); break;
            case 8: BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8); break;
            default: BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 6); break;
        }

        Assert.Contains(message, Assert.Throws<FormatException>(() => WavClip.Parse("x", bytes)).Message, StringComparison.Ordinal);
        Assert.Equal(0.01, WavClip.Parse("x", Silence(0.01)).Duration, 6);
    }

    [Fact]
    public void A_clip_plays_for_its_real_length_and_a_one_shot_frees_itself()
    {
        Load("Main");
        var hit = _engine.CreateInstance("event:/Hit");
        hit.Start();
        // Four updates reach 0.08 s, inside the 0.1 s clip; the next two reach 0.12 s, past its
        // end.
        Run(0.08);
        Assert.Equal(PlaybackState.Playing, hit.PlaybackState);
        Run(0.04);
        Assert.Equal(PlaybackState.Stopped, hit.PlaybackState);
        // Coming to its end does not invalidate an instance the caller holds; Release does. The
        // one-shot below has no holder and leaves the active list by itself.
        Assert.True(hit.IsValid);
        hit.Release();
        Assert.False(hit.IsValid);

        _engine.PlayOneShot("event:/Hit", new Vector3(1, 2, 3));
        Assert.Single(_engine.ActiveInstances);
        Run(0.12);
        Assert.Empty(_engine.ActiveInstances);
    }

    [Fact]
    public void Parameters_crossfade_and_scale_the_gain_and_a_fade_out_is_an_envelope_down_to_the_stop()
    {
        Load("Main");
        var hum = _engine.CreateInstance("event:/Hum");
        hum.Start();
        Assert.Equal((1f, 0f), (hum.ClipGain(0), hum.ClipGain(1)));
        hum.SetParameter("Blend", 0.25f);
        hum.SetParameter("Level", 0.5f);
        hum.SetParameter("Unknown", 9);
        // Blend 0.25 splits the two clips 0.75 and 0.25, and Level 0.5 halves both. The unknown
        // parameter changes nothing.
        Assert.Equal((0.375f, 0.125f), (hum.ClipGain(0), hum.ClipGain(1)));
        _engine.GetBus("vca:/Sound").Volume = 0.5f;
        // The bus volume multiplies in as well: 0.125 * 0.5 = 0.0625.
        Assert.Equal(0.0625f, hum.ClipGain(1), 5);

        // Three seconds is well past the 1 s clips, so only looping keeps the event playing.
        Run(3);
        Assert.Equal(PlaybackState.Playing, hum.PlaybackState);
        hum.Stop(StopMode.AllowFadeout);
        Run(0.1);
        Assert.Equal(PlaybackState.Stopping, hum.PlaybackState);
        // Five updates make 0.1 s of the 0.2 s fade, so the envelope stands at about one half. Six
        // more pass its end.
        Assert.Equal(0.0625f * 0.5f, hum.ClipGain(1), 2);
        Run(0.12);
        Assert.Equal(PlaybackState.Stopped, hum.PlaybackState);

        hum.Start();
        hum.Stop(StopMode.Immediate);
        Assert.Equal(PlaybackState.Stopped, hum.PlaybackState);
    }

    [Fact]
    public void An_attached_instance_follows_its_transform_and_the_emitter_plays_and_fades_it()
    {
        Load("Main");
        var engineObject = new SceneObject("engine");
        var emitter = engineObject.AddComponent<AudioEventEmitter>();
        emitter.Engine = _engine;
        emitter.EventPath = "event:/Hum";
        // Set before Play, when no instance exists yet; the emitter must carry the value over to
        // the one it starts.
        emitter.SetParameter("Level", 0.5f);
        emitter.Play();
        var instance = Assert.Single(_engine.ActiveInstances);
        Assert.Equal(0.5f, instance.GetParameter("Level"));
        engineObject.Transform.Position = new Vector3(4, 0, 1);
        // The voice takes its position from the transform during an update, so one step is needed
        // after the move.
        Run(0.02);
        Assert.Equal(new Vector3(4, 0, 1), instance.VoicePosition);

        emitter.Stop();
        // The emitter reports stopped at once, while its instance is still fading and is freed
        // only when the fade ends.
        Assert.False(emitter.IsPlaying);
        Assert.Equal(PlaybackState.Stopping, instance.PlaybackState);
        Run(0.3);
        Assert.Empty(_engine.ActiveInstances);
        Assert.False(instance.IsValid);

        var silent = new SceneObject("silent").AddComponent<AudioEventEmitter>();
        silent.Engine = _engine;
        silent.EventPath = "event:/Nowhere";
        silent.Play();
        // IsPlaying follows Play and Stop even when no bank has the event.
        Assert.True(silent.IsPlaying);
        silent.Stop();
        Assert.False(silent.IsPlaying);
    }

    private void Load(string bank)
    {
        _engine.LoadBank(bank);
        Wait(() => _engine.IsBankLoaded(bank));
    }

    /// <summary>
    /// Pumps the engine until the condition holds or ten seconds have gone by. Update(0) lets a
    /// finished load land without advancing playback, and the closing assertion turns a timeout
    /// into a failure.
    /// </summary>
    private void Wait(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            _engine.Update(0);
        }

        Assert.True(done());
    }

    private void Run(double seconds)
    {
        // The small tolerance keeps rounding in the summed steps from adding an extra update;
        // Run(0.1) makes exactly five.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.02)
        {
            _engine.Update(0.02f);
        }
    }

    /// <summary>
    /// At 8000 samples a second, 0.1 s becomes 800 zero samples.
    /// </summary>
    private static byte[] Silence(double seconds) => WavClip.Encode(new short[(int)(seconds * 8000)], 8000);
}
