/*
 * Checks how a web address travels from Application.OpenURL to the opener that is installed. The
 * tests replace the application-wide opener with a script, a recorder or a program that does not
 * exist, and Dispose puts the earlier one back. Scripts and their output live in a temporary
 * folder made for each test.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Taken before the test body installs its own, since the setting is static and would otherwise
    /// carry over to later tests.
    /// </summary>
    private readonly IUrlOpener _opener = Application.UrlOpener;
    private readonly string _folder = Directory.CreateTempSubdirectory("opener").FullName;

    public void Dispose()
    {
        Application.UrlOpener = _opener;
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_desktop_opener_gets_the_address_as_one_argument_and_no_shell_reads_it()
    {
        var script = Path.Combine(_folder, "opener.sh");
        var seen = Path.Combine(_folder, "seen.txt");
        // Writes the argument count and the first argument, then renames the file into place, so
        // the waiting test cannot read it half written.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{seen}.part' && mv '{seen}.part' '{seen}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The space, ampersand, semicolon, backticks and pipe would be split or run by a shell;
        // arriving unchanged as one argument shows that none read them.
        const string address = "https://example.com/a b?x=1&y=$(touch pwned);`id` | cat";

        Application.UrlOpener = new DesktopUrlOpener(script);
        Application.OpenURL(address);

        // The script runs as a process of its own, so the test polls for its file, for 20 seconds
        // at most.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(seen) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        Assert.Equal(["1", address], File.ReadAllLines(seen));
        Assert.False(File.Exists(Path.Combine(_folder, "pwned")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--version")]
    public void An_empty_address_or_one_read_as_an_option_is_refused_before_the_opener(string address)
    {
        var opened = new List<string>();
        Application.UrlOpener = new Recording(opened);
        Assert.Throws<ArgumentException>(() => Application.OpenURL(address));
        Assert.Empty(opened);
    }

    [Fact]
    public void A_missing_opener_program_is_a_warning_not_a_crash()
    {
        Application.UrlOpener = new DesktopUrlOpener(Path.Combine(_folder, "no-such-opener"));
        // The test passes when this call returns without throwing.
        Application.OpenURL("https://example.com");
    }

    private sealed class Recording(List<string> opened) : IUrlOpener
    {
        public void Open(string address) => opened.Add(address);
    }
}
