using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace Playhost.Desktop;

/// <summary>
/// Caps glibc's malloc arenas for a window's process. Every thread that allocates takes an arena of its own (up to
/// eight per core), and an arena keeps the pages of its thread's busiest moment, which no trim gives back: a window
/// runs some seventy threads (the hosted peer's pool, the driver's, the runtime's), and new peaks in their arenas raised
/// its private memory battle after battle. glibc reads the cap from the environment when the process starts, before the
/// runtime's first threads; set from inside (mallopt) it comes after they took theirs. So the process starts itself
/// again, in place (same process id, same open standard streams), with the cap in its environment.
/// </summary>
public static unsafe partial class NativeArenas
{
    /// <summary>The environment variable glibc reads the cap from.</summary>
    public const string Variable = "MALLOC_ARENA_MAX";

    /// <summary>Two arenas: one thread's freed blocks serve the next one's allocations.</summary>
    public const int Cap = 2;

    private static string? _failure;

    /// <summary>
    /// Starts the process again with the cap unless it is set already (by this or by whoever started it); returns only
    /// when it did not. Called first thing in the entry point, before anything is logged or opened.
    /// </summary>
    public static void RestartCapped()
    {
        if (!OperatingSystem.IsLinux() || RestartEnvironment(Environment.GetEnvironmentVariables()) is not { } environment)
        {
            return;
        }

        string[] arguments;
        try
        {
            arguments = CommandLine(File.ReadAllBytes("/proc/self/cmdline"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _failure = "the command line could not be read: " + e.Message;
            return;
        }

        // Signals blocked now would stay blocked in the new image, which expects to take SIGTERM and SIGINT.
        var none = stackalloc byte[128];
        new Span<byte>(none, 128).Clear();
        _ = SignalMask(SigSetMask, none, null);

        var argv = Strings(arguments);
        var envp = Strings(environment);
        try
        {
            // The new image's runtime makes its files at the same names, and cannot listen at one this image holds.
            RuntimeFiles.Remove();
            _ = Exec("/proc/self/exe", argv, envp);
            _failure = "the restart failed: error " + Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _failure = "the C library has no restart call";
        }
        finally
        {
            Free(argv);
            Free(envp);
        }
    }

    /// <summary>What the start did about the cap, for the log once it is open.</summary>
    public static string Line()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "native heap: the C library's own arenas";
        }

        if (Environment.GetEnvironmentVariable(Variable) is { } cap)
        {
            return "native heap: malloc arenas capped at " + cap;
        }

        return "native heap: the arenas are not capped" + (_failure is { } failure ? ", " + failure : "");
    }

    /// <summary>True when the line says the cap could not be set.</summary>
    public static bool Failed => _failure is not null;

    /// <summary>
    /// The environment to start again with ("NAME=VALUE" entries, the cap added), or null when the cap or a glibc
    /// tunable for it is set already.
    /// </summary>
    internal static string[]? RestartEnvironment(IDictionary variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        if (variables.Contains(Variable) || (variables["GLIBC_TUNABLES"] as string)?.Contains("glibc.malloc.arena_max", StringComparison.Ordinal) == true)
        {
            return null;
        }

        var entries = new List<string>(variables.Count + 1);
        foreach (DictionaryEntry entry in variables)
        {
            entries.Add(entry.Key + "=" + entry.Value);
        }

        entries.Add(Variable + "=" + Cap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [.. entries];
    }

    /// <summary>The arguments of a /proc/PID/cmdline: each ends with a zero byte; an empty one stays.</summary>
    internal static string[] CommandLine(ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty || raw[^1] != 0)
        {
            throw new FormatException("a command line ends with a zero byte");
        }

        var arguments = new List<string>();
        while (!raw.IsEmpty)
        {
            var end = raw.IndexOf((byte)0);
            arguments.Add(Encoding.UTF8.GetString(raw[..end]));
            raw = raw[(end + 1)..];
        }

        return [.. arguments];
    }

    private static nint* Strings(string[] values)
    {
        var block = (nint*)NativeMemory.AllocZeroed((nuint)(values.Length + 1), (nuint)sizeof(nint));
        for (var i = 0; i < values.Length; i++)
        {
            block[i] = Marshal.StringToCoTaskMemUTF8(values[i]);
        }

        return block;
    }

    private static void Free(nint* block)
    {
        for (var p = block; *p != 0; p++)
        {
            Marshal.FreeCoTaskMem(*p);
        }

        NativeMemory.Free(block);
    }

    private const int SigSetMask = 2;

    [LibraryImport("libc", EntryPoint = "execve", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Exec(string path, nint* argv, nint* envp);

    [LibraryImport("libc", EntryPoint = "pthread_sigmask")]
    private static partial int SignalMask(int how, byte* set, byte* old);
}
