/*
 * Checks what a Trace record carries in the log, how a Trace gets its tag, and how long a debug
 * line drawn through PlayhostDebugger stays in DebugDraw. The log tests read lines through
 * LogCapture, while the line test advances the current host by hand in frames of half a second.
 */
using Playhost;
using Vantor;
using Vantor.Context;

namespace App.Tests.Vantor;

public sealed class TraceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The field shares its type's name, so the compiler takes Trace.ForType as the static method
    /// and Trace.Info as a call on this instance.
    /// </summary>
    private static readonly Trace Trace = Trace.ForType<TraceTests>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_record_names_the_file_member_line_and_tag_and_debug_writes_nothing()
    {
        using var log = new LogCapture();

        Trace.Debug("hidden debug");
        Trace.Info("hello");
        // Takes this statement's own line number less one, which is the line of the Info call
        // above. The two must stay adjacent, and symbols must be present for the number to be
        // known.
        var line = new System.Diagnostics.StackTrace(true).GetFrame(0)!.GetFileLineNumber() - 1;
        Trace.Exception(new InvalidOperationException("outer", new ArgumentException("inner")));

        // The exception is the last record written, so the log is read only after it has arrived.
        Assert.True(log.WaitFor(l => l.Contains("outer", StringComparison.Ordinal)));
        var info = Assert.Single(log.Lines, l => l.Contains("hello", StringComparison.Ordinal) && l.StartsWith("Info", StringComparison.Ordinal));
        Assert.Contains($"TraceTests", info, StringComparison.Ordinal);
        Assert.Contains(nameof(A_record_names_the_file_member_line_and_tag_and_debug_writes_nothing), info, StringComparison.Ordinal);
        Assert.Contains(line.ToString(System.Globalization.CultureInfo.InvariantCulture), info, StringComparison.Ordinal);
        Assert.Contains("[TraceTests] hello", info, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("hidden debug", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("inner", StringComparison.Ordinal));
    }

    [Fact]
    public void Tags_come_from_the_simple_type_name_or_the_prefix()
    {
        Assert.Equal("TraceTests", Trace.Tag);
        Assert.Equal("List`1", Trace.ForType(typeof(List<int>)).Tag);
        Assert.Equal("Custom", new Trace("Custom").Tag);
        Assert.Equal("Custom", Trace.WithPrefix("Custom").Tag);
    }

    /// <summary>
    /// A line shows for one frame plus its duration: 2.5 s at 0.5 s a frame is 5, and 1 makes 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2.5f, 6)]
    public void Durable_lines_reach_the_scene_view_in_float_colour(float duration, int framesShown)
    {
        Host.Current.RunFrame(0.5f);
        PlayhostDebugger.Default.DrawDurableLine(new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(4, 5, 6),
            new global::Vantor.Foundation.Color(0x80FF0000), duration);

        var line = Assert.Single(DebugDraw.Lines);
        Assert.Equal(new Vector3(1, 2, 3), line.From);
        // The top byte 80 becomes alpha 128/255, and the FF after it comes out as blue.
        Assert.Equal(new Color(0, 0, 1, 128 / 255f), line.Color);
        var shown = 0;
        // The cap of 20 makes a line that never expires fail the count instead of hanging the
        // test.
        while (DebugDraw.Lines.Count > 0 && shown < 20)
        {
            shown++;
            Host.Current.RunFrame(0.5f);
        }

        Assert.Equal(framesShown, shown);
        Assert.NotNull(EditorContext.Kernel);
    }
}
