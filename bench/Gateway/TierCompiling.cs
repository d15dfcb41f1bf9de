using System.Globalization;

namespace Bench.Gateway;

/// <summary>
/// The processor time a .NET process has spent compiling hot methods again at their last tier, read from its
/// background compiler thread on Linux. Under load that thread gets a small share of a core, so a warm-up counted in
/// commands can end long before the code being measured is the code that stays.
/// </summary>
internal static class TierCompiling
{
    // The kernel keeps 15 characters of a thread's name.
    private const string ThreadName = ".NET Tiered Com";

    /// <summary>Whether the time can be read on this system.</summary>
    public static bool Readable => OperatingSystem.IsLinux();

    /// <summary>The compiler thread's user and system time in clock ticks (zero when it is gone or never ran).</summary>
    public static long Ticks(int processId)
    {
        long ticks = 0;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{processId}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        foreach (var task in tasks)
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') != ThreadName)
                    continue;
                ticks += StatTicks(File.ReadAllText(Path.Combine(task, "stat")));
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }

        return ticks;
    }

    /// <summary>User plus system time of one /proc stat line: its 14th and 15th fields, counted after the name's ")".</summary>
    private static long StatTicks(string stat)
    {
        var close = stat.LastIndexOf(')');
        if (close < 0)
            throw new FormatException("A stat line without its name's closing parenthesis.");
        // Field 3 (the state) is the first after the name, so utime and stime are the 12th and 13th from there.
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 13)
            throw new FormatException($"A stat line of {fields.Length + 2} fields, fewer than 15.");
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
