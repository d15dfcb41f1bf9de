/*
 * Checks the server's log by comparing exit codes, captured output and the log file. Each test
 * gets an empty temporary folder of its own, deleted afterwards. All but the flush test go through
 * Run, which executes a whole command in process with string writers in place of the console; the
 * flush test starts the log directly, since it has to read the file while the log is still open.
 */
using System.Text.RegularExpressions;
using Vantor.Server;

namespace Server.Tests.Hosting;

/// <summary>Each command of the server logs to standard error, and to the file "--log" names, with the lines of every logger.</summary>
public sealed partial class ServerLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("server-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_match_logs_the_lines_of_several_loggers_with_levels_to_standard_error_and_its_file()
    {
        // The logs subfolder does not exist yet, so the run has to create it.
        var file = Path.Combine(_folder, "logs", "match.log");

        var (code, output, error) = Run("match", "--seed", "7", "--log", file);

        Assert.Equal(0, code);
        var lines = File.ReadAllLines(file);
        // Both outputs must hold the same lines in the same order; trimming the carriage return
        // lets the comparison work with either line ending.
        Assert.Equal(lines, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        var records = lines.Select(l => Record().Match(l)).ToList();
        Assert.All(records, r => Assert.True(r.Success, r.Value));
        Assert.Equal(("Info", "server"), (records[0].Groups["level"].Value, records[0].Groups["logger"].Value));
        Assert.EndsWith("command match, log " + Path.GetFullPath(file), lines[0], StringComparison.Ordinal);
        var loggers = records.Select(r => r.Groups["logger"].Value).ToHashSet();
        // The required set comes first, so further loggers are allowed but none of these three may
        // be missing.
        Assert.Superset(new HashSet<string> { "server", "battle", "match" }, loggers);

        // The match's own lines stay on standard output as they were, and the log has them too.
        var winner = output.Split('\n').Single(l => l.StartsWith("winner: ", StringComparison.Ordinal)).TrimEnd('\r');
        Assert.Contains(lines, l => l.EndsWith("[match] " + winner, StringComparison.Ordinal));
        Assert.DoesNotContain("[battle]", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_file_has_each_line_within_the_flush_period_while_the_command_still_runs()
    {
        var file = Path.Combine(_folder, "running.log");
        using var error = new StringWriter();
        using var log = Vantor.Server.Hosting.ServerLog.Start(error, file);

        log.Info("server", "first line");

        // A generous cap, so a slow machine delays the test before it fails it. The log is
        // disposed only when the test ends, so the text must reach the file while the log is open.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        string text;
        do
        {
            Thread.Sleep(50);
            // The log still has the file open for writing, so the reader must share write access
            // or the open can fail.
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            text = reader.ReadToEnd();
        }
        while (!text.Contains("[server] first line", StringComparison.Ordinal) && DateTime.UtcNow < deadline);

        Assert.Contains("[server] first line", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_file_the_log_goes_to_standard_error_and_a_second_run_appends()
    {
        var file = Path.Combine(_folder, "twice.log");
        var quiet = Run("match", "--seed", "7", "--max-ticks", "20");
        Run("match", "--seed", "7", "--max-ticks", "20", "--log", file);
        // The option is also accepted ahead of the command name; the count of two below shows that
        // this run added to the file and did not replace it.
        Run("--log", file, "match", "--seed", "7", "--max-ticks", "20");

        Assert.Contains("[server] server ", quiet.Error, StringComparison.Ordinal);
        Assert.Contains("log standard error only", quiet.Error, StringComparison.Ordinal);
        Assert.Equal(2, File.ReadAllLines(file).Count(l => l.Contains("[server] server ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers the option at the end, followed by another option, which must not be taken as the
    /// file name, and followed by an empty name.
    /// </summary>
    [Theory]
    [InlineData("match", "--log")]
    [InlineData("match", "--log", "--seed", "7")]
    [InlineData("match", "--log", "")]
    public void A_log_option_without_a_file_is_refused_with_usage_code(params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(64, code);
        Assert.Empty(output);
        Assert.Contains("--log needs a file", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_refused_with_usage_code()
    {
        // A folder given as the file cannot be opened for writing, whatever the user's rights.
        var (code, output, error) = Run("match", "--log", _folder);

        Assert.Equal(64, code);
        Assert.Empty(output);
        Assert.StartsWith("cannot write the log file " + _folder, error, StringComparison.Ordinal);
    }

    // "UTC time, level, [logger] message".
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (?<level>Info|Warning|Error)\s+\[(?<logger>[a-z]+)\] ")]
    private static partial Regex Record();
}
