using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Starts a child with SIGINT at its default. A shell's background job starts with SIGINT ignored, a child inherits
/// that, and the runtime leaves an inherited ignore alone: a child started plainly from such a run never sees the
/// SIGINT a test sends it. Coreutils' env resets the signal and then runs the program in its own process, so the id
/// and the exit code are the program's.
/// </summary>
public static class DefaultSignals
{
    private const int Interrupt = 2;

    private static readonly Lazy<string?> Resetter = new(FindResetter);

    /// <summary>
    /// A start of <paramref name="program"/> with <paramref name="args"/>, through env when this process ignores
    /// SIGINT, plain when it does not (nothing to reset).
    /// </summary>
    /// <exception cref="InvalidOperationException">SIGINT is ignored here and no env of this machine resets it.</exception>
    public static ProcessStartInfo Start(string program, IEnumerable<string> args)
    {
        if (!IgnoresInterrupt())
            return new ProcessStartInfo(program, args);
        var env = Resetter.Value ?? throw new InvalidOperationException(
            "This run ignores SIGINT (a background job's children do) and no env here takes --default-signal to start a child without that.");
        return new ProcessStartInfo(env, ["--default-signal=INT", program, .. args]);
    }

    /// <summary>Whether this process ignores SIGINT, as its children would.</summary>
    public static bool IgnoresInterrupt()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(static l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (Interrupt - 1))) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string? FindResetter()
    {
        foreach (var env in new[] { "/usr/bin/env", "/bin/env" })
        {
            if (!File.Exists(env))
                continue;
            try
            {
                using var probe = Process.Start(new ProcessStartInfo(env, ["--default-signal=INT", "true"]) { RedirectStandardError = true })!;
                probe.StandardError.ReadToEnd();
                probe.WaitForExit();
                if (probe.ExitCode == 0)
                    return env;
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
        }

        return null;
    }
}
