/*
 * Runs the sound service against an in-memory audio engine and checks volumes, music changes,
 * muffling and how a mount ends. Most tests store volumes in ClientPrefs first, then call Mount,
 * which pushes the service onto a new Kernel and steps frames until the task is done; the order
 * matters because stored volumes are applied during the mount. Two clocks are driven by hand: Step
 * advances frames, while the engine's Run or Update advances audio. Preferences and the persistent
 * data path are process-wide, so the constructor points them at a temporary folder and Dispose
 * resets them.
 */
using Deduz;
using Playhost;
using Playhost.Audio;
using Vantor;
using Vantor.Services;
using Vantor.Sounds;

namespace App.Tests.Vantor.Services;

public sealed class SoundServiceTests : FrameFixture
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sound-").FullName;
    /// <summary>
    /// Both banks are loaded up front, so a mount on this engine has no bank to wait for.
    /// </summary>
    private readonly AudioEngine _engine = AudioFixtures.Engine().Loaded("Master", "Music");

    /// <summary>
    /// The path must be set before the reload, or the preferences would be read from another place.
    /// The configuration is registered before any test mounts, since a mount without it fails.
    /// </summary>
    public SoundServiceTests()
    {
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
        Resources.Register(SoundService.ConfigPath, DataAsset.CreateInstance<SoundsConfig>());
    }

    /// <summary>
    /// The path is reset and the preferences reloaded before the folder is deleted, so the store no
    /// longer points into it when it goes.
    /// </summary>
    public override void Dispose()
    {
        _engine.Dispose();
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Theory]
    [InlineData(1.5f, -1f, 1f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    public void The_stored_volumes_are_applied_clamped_at_mount_and_a_volume_set_is_stored_clamped(float sound, float music, float soundBus, float musicBus)
    {
        // In the first row 1.5 is applied as 1 and -1 as 0; the second row lies within 0 to 1 and
        // passes unchanged.
        ClientPrefs.SoundVolume = sound;
        ClientPrefs.MusicVolume = music;
        using var log = new LogCapture();
        var service = Mount(_engine);

        Assert.Equal(soundBus, _engine.GetBus("vca:/Sound").Volume);
        Assert.Equal(musicBus, service.MusicVolume);
        Assert.Contains(log.Lines, l => l.Contains("finish init sound service", StringComparison.Ordinal));

        // Unlike the mount, the setter writes to the preferences, and it writes the clamped value:
        // 2 is stored as 1.
        service.SoundVolume = 2;
        Assert.Equal(1f, ClientPrefs.SoundVolume);
        Assert.Equal(1f, service.SoundVolume);
        Assert.Equal(0f, SoundService.SetVcaVolume(_engine.GetBus("vca:/Music"), -3));
        // Neither the mount nor the direct bus call wrote back to the preferences, so in the first
        // row the stored music volume is still the raw -1.
        Assert.Equal(music, ClientPrefs.MusicVolume);
    }

    [Fact]
    public void The_same_music_twice_plays_on_and_another_fades_the_first_out_or_lets_it_play_to_its_end()
    {
        var service = Mount(_engine);
        var a = EventReference.Find(AudioFixtures.MusicA, _engine);
        service.PlayMusic(a, releaseFadeout: false);
        var first = Assert.Single(_engine.ActiveInstances);
        _engine.Run(0.1);
        // Asking for the event that is already playing must keep the same instance, not restart
        // it.
        service.PlayMusic(a, releaseFadeout: false);
        Assert.Same(first, Assert.Single(_engine.ActiveInstances));
        Assert.Equal(PlaybackState.Playing, first.PlaybackState);
        Assert.Equal(a.Guid, service.CurrentMusicEvent);

        // With releaseFadeout false the old music is stopped with a fade, so for a while two
        // instances exist: the old one stopping and the new one playing. Half a second of audio
        // time is enough for the fade to end.
        service.PlayMusic(EventReference.Find(AudioFixtures.MusicB, _engine), releaseFadeout: false);
        Assert.Equal(PlaybackState.Stopping, first.PlaybackState);
        Assert.Equal(2, _engine.ActiveInstances.Count);
        Assert.Equal(service.GetEventGuid(AudioFixtures.MusicB), service.CurrentMusicEvent);
        _engine.Run(0.5);
        Assert.False(first.IsValid);
        var second = Assert.Single(_engine.ActiveInstances);

        // Only released, the old music is not faded: it plays to its own end.
        service.PlayMusic(EventReference.Find(AudioFixtures.Sting, _engine), releaseFadeout: false);
        _engine.Run(0.02);
        // The music before may still be fading after 0.02 s, so it is left out of the search.
        var sting = Assert.Single(_engine.ActiveInstances, i => i != second);
        // With releaseFadeout true the sting is released but keeps playing. It is still valid at
        // 0.22 s of its own time and gone by 0.42 s, so it ended by itself.
        service.PlayMusic(a, releaseFadeout: true);
        Assert.Equal(PlaybackState.Playing, sting.PlaybackState);
        _engine.Run(0.2);
        Assert.True(sting.IsValid);
        _engine.Run(0.2);
        Assert.False(sting.IsValid);
        Assert.Equal(a.Guid, service.CurrentMusicEvent);

        service.StopMusic(releaseFadeout: false);
        Assert.Equal(Guid.Empty, service.CurrentMusicEvent);
        // Setting a parameter while no music plays must pass quietly; the test would fail on an
        // exception.
        service.SetMusicParameter("Area", 1);
    }

    [Fact]
    public void A_muffle_silences_both_buses_and_its_disposal_restores_them_over_a_change_the_preferences_keep()
    {
        ClientPrefs.SoundVolume = 0.8f;
        ClientPrefs.MusicVolume = 0.6f;
        var service = Mount(_engine);
        var muffle = service.MuffleSound();
        Assert.Equal((0f, 0f), (service.SoundVolume, service.MusicVolume));

        // A set during the muffle reaches the preferences as 0.3, yet disposal puts back the 0.8
        // that was live when the muffle began.
        service.SoundVolume = 0.3f;
        muffle.Dispose();

        Assert.Equal((0.8f, 0.6f), (service.SoundVolume, service.MusicVolume));
        Assert.Equal(0.3f, ClientPrefs.SoundVolume);
        // A second disposal of the same muffle must change nothing.
        muffle.Dispose();
        Assert.Equal(0.8f, service.SoundVolume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Held_muffles_restore_the_volumes_from_before_the_first_when_the_last_goes_in_either_order(bool firstGoesFirst)
    {
        ClientPrefs.SoundVolume = 0.5f;
        ClientPrefs.MusicVolume = 0.4f;
        var service = Mount(_engine);
        var first = service.MuffleSound();
        // This muffle starts when both volumes are already 0. If it restored what it saw,
        // releasing the first and then the second would leave silence, so the volumes from before
        // the first muffle have to be kept until none is held.
        var second = service.MuffleSound();

        (firstGoesFirst ? first : second).Dispose();
        Assert.Equal((0f, 0f), (service.SoundVolume, service.MusicVolume));
        (firstGoesFirst ? second : first).Dispose();
        Assert.Equal((0.5f, 0.4f), (service.SoundVolume, service.MusicVolume));
    }

    [Fact]
    public void A_bank_that_never_loads_holds_the_mount_for_ten_seconds_then_its_events_play_nothing()
    {
        var files = AudioFixtures.Files();
        files.Remove("Music.json");
        using var engine = AudioFixtures.Engine(files).Loaded("Master");
        using var log = new LogCapture();
        var seconds = 0.0;
        // The service reads its waiting time from this delegate, so the ten seconds pass as fast
        // as the loop adds to the variable.
        var service = new SoundService(new ResourceService(), engine) { RealTime = () => seconds };
        var mount = new Kernel().Push(service, CancellationToken.None);

        for (var frame = 0; frame < 1000 && !mount.IsCompleted; frame++)
        {
            Step();
            engine.Update(0.02f);
            seconds += 0.25;
            // Each turn adds 0.25 s, so ten seconds are reached after 40 turns. Six more are
            // allowed, and the mount must be done by the 47th, at 11.75 s; the limit of 1000 is
            // just a backstop.
            Assert.True(frame < 46 || mount.IsCompleted, "the mount still waits after " + seconds + " s");
        }

        Assert.True(mount.IsCompletedSuccessfully, mount.Exception?.ToString());
        Assert.Contains(log.Lines, l => l.Contains("Banks are not loaded master:True music False wait 2 frames", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("not loaded after 10 s: Music", StringComparison.Ordinal));
        // The mount succeeds without the Music bank, and an event from that bank then starts
        // nothing and leaves no current music.
        service.PlayMusic(EventReference.Find(AudioFixtures.MusicA, engine), releaseFadeout: false);
        Assert.Equal(Guid.Empty, service.CurrentMusicEvent);
        Assert.Empty(engine.ActiveInstances);
        Assert.Equal(0f, engine.GetBus("vca:/Nowhere").Volume);
    }

    [Fact]
    public void A_missing_configuration_fails_the_mount_and_a_cancelled_wait_ends_it_as_cancelled()
    {
        var service = new SoundService(new ConfigLess(), _engine);
        var failed = new Kernel().Push(service, CancellationToken.None);
        Pump(failed);
        Assert.True(failed.IsFaulted);
        Assert.Contains(SoundService.ConfigPath, failed.Exception!.ToString(), StringComparison.Ordinal);

        // With no bank files at all the wait for banks cannot end by loading. A few frames run
        // first, so the cancellation meets a mount already under way.
        using var empty = AudioFixtures.Engine([]);
        using var cancel = new CancellationTokenSource();
        var waiting = new Kernel().Push(new SoundService(new ResourceService(), empty), cancel.Token);
        Step(3);
        cancel.Cancel();
        Pump(waiting);
        Assert.True(waiting.IsCanceled);
    }

    private static SoundService Mount(AudioEngine engine)
    {
        var service = new SoundService(new ResourceService(), engine);
        var mount = new Kernel().Push(service, CancellationToken.None);
        Pump(mount);
        Assert.True(mount.IsCompletedSuccessfully, mount.Exception?.ToString());
        return service;
    }

    /// <summary>
    /// Gives up quietly after 500 frames; it is the caller's assertion on the task that reports a
    /// mount that did not finish.
    /// </summary>
    private static void Pump(Task task)
    {
        for (var i = 0; i < 500 && !task.IsCompleted; i++)
        {
            Step();
        }
    }

    private sealed class ConfigLess : ResourceService
    {
        /// <summary>
        /// The class constraint is restated because in an override T? would otherwise be read as
        /// Nullable&lt;T&gt;, which does not match the base signature.
        /// </summary>
        public override Task<T?> Load<T>(string address, CancellationToken token) where T : class => Task.FromResult<T?>(null);
    }
}
