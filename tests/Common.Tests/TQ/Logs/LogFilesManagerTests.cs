using System.Globalization;
using TQ.Logs;

namespace Common.Tests.TQ.Logs;

public sealed class LogFilesManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory().FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_folder, true);

    private string[] MakeRuns(int count)
    {
        var paths = Enumerable.Range(0, count)
            .Select(i => $"{_folder}/{string.Format(CultureInfo.InvariantCulture, LogFilesManager.LogFileNameFormat, 1700000000 + i)}")
            .ToArray();
        foreach (var path in paths)
        {
            File.WriteAllText(path, "x");
        }

        File.WriteAllText($"{_folder}/other.txt", "not a log");
        return paths;
    }

    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -1, 0)]
    public void Clearing_keeps_the_newest_runs(int files, int keep, int left)
    {
        var runs = MakeRuns(files);

        LogFilesManager.ClearLogFiles(_folder, keep);

        Assert.Equal(runs[(files - left)..], LogFilesManager.GetLastLogFiles(_folder));
        Assert.True(File.Exists($"{_folder}/other.txt"));
    }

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
        LogFilesManager.ClearLogFiles($"{_folder}/missing", 0);

        var target = LogFilesManager.GetLogFilesTarget(_folder);
        Assert.Matches(@"_\d{10}\.log$", target.FilePath);
        Assert.Equal(_folder, target.FolderPath);
    }
}
