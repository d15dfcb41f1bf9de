/*
 * Plays small timelines whose clips write down what they are told, then compares the lines. Player
 * builds a player with one track and a fresh log, and the test adds clips and starts it. On Play,
 * each LoggingAsset creates a LoggingBehaviour numbered from the log's counter, and the player's
 * calls to it become lines such as "0 play". Time moves either directly through Advance or through
 * the frame loop with Scene.Step. The log is kept per host, so a host must exist before Player is
 * called.
 */
using Playhost;
using Playhost.Timeline;

namespace Platform.Tests.Playhost;

/// <summary>The timeline player: clips told their play, frames and pause by the time, the wrap modes and stopping.</summary>
public sealed class TimelinePlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clips_are_told_their_frames_with_the_bound_object_while_under_the_time_and_their_pause_when_it_leaves()
    {
        var (player, track, log) = Player();
        var first = track.CreateClip<LoggingAsset>();
        first.Duration = 0.5;
        var second = track.CreateClip<LoggingAsset>();
        second.Start = 0.5;
        second.Duration = 0.5;
        var bound = new object();
        player.SetBinding(track, bound);

        player.Play();
        player.Advance(0.25f);
        player.Advance(0.5f);
        // At 0.25 the first clip plays. The second step reaches 0.75, which leaves that clip and
        // enters the next; its frame reads 0.25 because clip time counts from the clip's own start
        // at 0.5.
        Assert.Equal(["0 play", "0 frame 0.25", "0 pause", "1 play", "1 frame 0.25"], log.Lines);
        Assert.All(log.Bound, b => Assert.Same(bound, b));

        // Past the end, wrap mode None stops and tells the playing clip.
        player.Advance(0.5f);
        Assert.False(player.IsPlaying);
        Assert.Equal("1 pause", log.Lines[^1]);
    }

    /// <summary>
    /// The clip keeps its default length of 1 and the steps add up to 1.5. Hold stays on the last
    /// moment, 1; Loop wraps round to 0.5; None stops, so the last line is a pause.
    /// </summary>
    [Theory]
    [InlineData(TimelineWrapMode.Hold, true, "0 frame 1")]
    [InlineData(TimelineWrapMode.Loop, true, "0 frame 0.5")]
    [InlineData(TimelineWrapMode.None, false, "0 pause")]
    public void Past_the_end_the_wrap_mode_holds_loops_or_stops(TimelineWrapMode mode, bool playing, string last)
    {
        var (player, track, log) = Player();
        track.CreateClip<LoggingAsset>();
        player.WrapMode = mode;
        player.Play();
        player.Advance(0.5f);
        player.Advance(1);

        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(last, log.Lines[^1]);
    }

    [Fact]
    public void Playing_another_timeline_stops_the_first_and_disabling_the_player_stops_it_through_the_frame_loop()
    {
        var (player, track, log) = Player();
        // Long enough that the clip is still running when the other timeline takes over, so its
        // pause can come only from the switch.
        track.CreateClip<LoggingAsset>().Duration = 10;
        player.Play();
        Scene.Step(0.1f);
        var other = DataAsset.CreateInstance<TimelineAsset>();
        other.CreateTrack<LoggingTrack>("other").CreateClip<LoggingAsset>();

        player.Play(other);
        Assert.Equal("0 pause", log.Lines[^1]);
        Scene.Step(0.1f);
        // The clip is number 1 because both timelines share the log's counter. It reads 0.1 and
        // not 0.2, so the new timeline started from zero.
        Assert.Equal("1 frame 0.1", log.Lines[^1]);
        // The pause is expected at once, without another step.
        player.Enabled = false;
        Assert.Equal("1 pause", log.Lines[^1]);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_track_names_a_new_clip_after_its_assets_class_and_may_rename_it()
    {
        var (_, track, _) = Player();
        Assert.Equal(nameof(LoggingAsset), track.CreateClip<LoggingAsset>().DisplayName);
        var renaming = DataAsset.CreateInstance<TimelineAsset>().CreateTrack<RenamingTrack>("r");
        Assert.Equal("renamed", renaming.CreateClip<LoggingAsset>().DisplayName);
    }

    private static (TimelinePlayer Player, LoggingTrack Track, Log Log) Player()
    {
        var player = new SceneObject("director").AddComponent<TimelinePlayer>();
        var asset = DataAsset.CreateInstance<TimelineAsset>();
        var track = asset.CreateTrack<LoggingTrack>("track");
        player.Asset = asset;
        // Replaced before anything plays, so clip numbers start at 0. Clips a test adds to the
        // track afterwards are still picked up, since their behaviours are made on Play.
        Log.Current = new Log();
        return (player, track, Log.Current);
    }

    /// <summary>
    /// Holds the current host's log. It starts with an empty one, so Log.Current is not null even
    /// before Player sets it.
    /// </summary>
    private sealed class Slot
    {
        public Log Log = new();
    }

    private sealed class Log
    {
        /// <summary>
        /// Behaviours look this up at every call instead of keeping a reference, so their lines go
        /// to whichever log is current at that moment.
        /// </summary>
        public static Log Current
        {
            get => PerHost<Log, Slot>.Current.Log;
            set => PerHost<Log, Slot>.Current.Log = value;
        }

        public List<string> Lines { get; } = [];

        public List<object?> Bound { get; } = [];

        /// <summary>
        /// Number of behaviours made so far, which is also the next one's index.
        /// </summary>
        public int Made { get; set; }
    }

    private sealed class LoggingTrack : TrackAsset;

    private sealed class RenamingTrack : TrackAsset
    {
        protected override void OnCreateClip(TimelineClip clip) => clip.DisplayName = "renamed";
    }

    private sealed class LoggingAsset : PlayableAsset
    {
        public override PlayableBehaviour CreatePlayable(TimelineGraph graph, SceneObject owner)
        {
            var behaviour = graph.Create<LoggingBehaviour>();
            // Takes the count and then raises it, so behaviours are numbered 0, 1, 2 in the order
            // the player creates them.
            behaviour.Index = Log.Current.Made++;
            return behaviour;
        }
    }

    private sealed class LoggingBehaviour : PlayableBehaviour
    {
        public int Index { get; set; }

        public override void OnBehaviourPlay(FrameInfo info) => Log.Current.Lines.Add($"{Index} play");

        public override void ProcessFrame(FrameInfo info, object? playerData)
        {
            // The invariant culture keeps the decimal point whatever the machine's locale, and
            // three decimals hide float error, such as 0.1f widening to 0.100000001.
            Log.Current.Lines.Add(FormattableString.Invariant($"{Index} frame {Math.Round(info.ClipTime, 3)}"));
            Log.Current.Bound.Add(playerData);
        }

        public override void OnBehaviourPause(FrameInfo info) => Log.Current.Lines.Add($"{Index} pause");
    }
}
