/*
 * Checks the upkeep of log files, by count and by offset, and their upload. The file tests work in
 * a temporary folder made per test, with run files named by rising numbers. The upload test sends
 * a file to a loopback server and reads back the request it received.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using TQ.Common.Net;
using TQ.Logs;
using Vantor.Testing;

namespace Common.Tests.TQ.Logs;

public sealed class LogFilesManagerTests : IDisposable
{
    /// <summary>
    /// Backslashes are turned round so that paths built here with "/" compare equal to the ones
    /// returned.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory().FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_folder, true);

    private string[] MakeRuns(int count)
    {
        // The numbers rise with the index and all have ten digits, so the array runs from oldest
        // to newest, also when sorted by name.
        var paths = Enumerable.Range(0, count)
            .Select(i => $"{_folder}/{string.Format(CultureInfo.InvariantCulture, LogFilesManager.LogFileNameFormat, 1700000000 + i)}")
            .ToArray();
        foreach (var path in paths)
        {
            File.WriteAllText(path, "x");
        }

        // Does not match the name format, so it must be neither listed nor deleted.
        File.WriteAllText($"{_folder}/other.txt", "not a log");
        return paths;
    }

    /// <summary>
    /// A negative keep count acts like zero and removes all the runs; keeping more than there are
    /// removes none.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -1, 0)]
    public void Clearing_keeps_the_newest_runs(int files, int keep, int left)
    {
        var runs = MakeRuns(files);

        LogFilesManager.ClearLogFiles(_folder, keep);

        // With 5 files and 2 kept, the range starts at 3 and leaves runs[3] and runs[4], oldest
        // first.
        Assert.Equal(runs[(files - left)..], LogFilesManager.GetLastLogFiles(_folder));
        Assert.True(File.Exists($"{_folder}/other.txt"));
    }

    /// <summary>
    /// Offset 0 is the newest of three runs and 2 the oldest. Offsets outside 0 to 2 give null,
    /// written here as index -1.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(3, -1)]
    [InlineData(-1, -1)]
    public void Offset_counts_runs_back_from_the_newest(int offset, int index)
    {
        var runs = MakeRuns(3);
        Assert.Equal(index < 0 ? null : runs[index], LogFilesManager.GetLogFilePath(_folder, offset));
    }

    [Fact]
    public void Missing_folder_has_no_files_and_new_targets_are_named_by_the_run()
    {
        Assert.Empty(LogFilesManager.GetLastLogFiles($"{_folder}/missing"));
        // There is nothing to assert: the call passes by not throwing on a folder that does not
        // exist.
        LogFilesManager.ClearLogFiles($"{_folder}/missing", 0);

        var target = LogFilesManager.GetLogFilesTarget(_folder);
        Assert.Matches(@"_\d{10}\.log$", target.FilePath);
        Assert.Equal(_folder, target.FolderPath);
    }

    [Fact]
    public void Upload_of_a_missing_file_starts_nothing()
    {
        var called = false;
        // The missing file is reported only by the null result; none of the three callbacks may
        // run, the error one included.
        Assert.Null(LogFilesManager.UploadLogFile("http://127.0.0.1:1/", $"{_folder}/none.log", "p", "n", "1",
            _ => called = true, _ => called = true, _ => called = true));
        Assert.False(called);
    }

    [Fact]
    public async Task Upload_posts_the_fields_and_the_file_under_a_random_name_with_its_extension()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("stored"));
        var path = $"{_folder}/run.log";
        File.WriteAllText(path, "[   Info  ] line\n");
        // The test's continuation is kept off the thread that runs the client's callback.
        var done = new TaskCompletionSource<NetClient>(TaskCreationOptions.RunContinuationsAsynchronously);

        // The error callback passes the exception to the task, so a failed upload fails the test
        // at once with its cause instead of a timeout.
        var client = LogFilesManager.UploadLogFile(server.Url("/logs"), path, "Vantor", "Hero", "42",
            c => done.TrySetResult(c), c => done.TrySetException(c.Error!), null);

        Assert.NotNull(client);
        var finished = await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("stored", finished.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("multipart/form-data; boundary=", request.Header("Content-Type"), StringComparison.Ordinal);
        Assert.Null(request.Header("Authorization"));
        var body = request.BodyText;
        // Each part is searched after the previous one: the random boundary may itself contain a value such as "42".
        var position = 0;
        foreach (var part in new[] { "name=\"Project\"", "Vantor", "name=\"ProfileName\"", "Hero", "name=\"ProfileID\"", "42", "name=\"FileLog\"" })
        {
            // The next search begins where this part was found, so a part that comes too early in
            // the body counts as missing.
            position = body.IndexOf(part, position, StringComparison.Ordinal);
            Assert.True(position >= 0, $"'{part}' missing or out of order");
        }
        // The local name "run" is not sent; only its extension follows the eight and three random
        // characters.
        Assert.Matches(new Regex(@"filename=""[a-z0-9]{8}\.[a-z0-9]{3}\.log"""), body);
        Assert.Contains("[   Info  ] line", body, StringComparison.Ordinal);
    }
}
