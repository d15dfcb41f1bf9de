using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A pseudo-terminal for a child to write its standard error to, as to the terminal it was started from. What the
/// child writes is read off and kept; <see cref="HangUp"/> closes it as a terminal window's close does, after which
/// every write of the child to it fails.
/// </summary>
public sealed class Terminal : IDisposable
{
    private const int ReadWrite = 2;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    // Else every child this process starts holds the terminal open past its hang-up.
    private const int CloseOnExec = 0x80000;
    private const short Readable = 1;
    private const int WouldBlock = 11;

    private readonly int _master;
    private readonly Thread _reader;
    private readonly MemoryStream _shown = new();
    private volatile bool _closing;
    private bool _closed;

    private Terminal(int master, string device)
    {
        _master = master;
        Device = device;
        _reader = new Thread(Read) { IsBackground = true, Name = "terminal reader" };
        _reader.Start();
    }

    /// <summary>The terminal's device, for the child to open.</summary>
    public string Device { get; }

    /// <summary>What the child wrote to the terminal so far.</summary>
    public string Shown
    {
        get
        {
            lock (_shown)
            {
                return System.Text.Encoding.UTF8.GetString(_shown.ToArray());
            }
        }
    }

    public static Terminal Open()
    {
        var master = OpenMaster(ReadWrite | NoControllingTerminal | NonBlocking | CloseOnExec);
        if (master < 0 || GrantAccess(master) != 0 || Unlock(master) != 0)
        {
            throw new InvalidOperationException("no pseudo-terminal: errno " + Marshal.GetLastPInvokeError());
        }

        var name = new byte[128];
        if (DeviceName(master, name, name.Length) != 0)
        {
            throw new InvalidOperationException("no pseudo-terminal's name: errno " + Marshal.GetLastPInvokeError());
        }

        return new Terminal(master, System.Text.Encoding.ASCII.GetString(name, 0, Array.IndexOf(name, (byte)0)));
    }

    /// <summary>
    /// A start of <paramref name="program"/> with its standard error on this terminal, SIGINT at its default (see
    /// <see cref="DefaultSignals"/>); the shell between them gives way to the program, whose id is the child's.
    /// </summary>
    public ProcessStartInfo Start(string program, IEnumerable<string> args) =>
        DefaultSignals.Start("/bin/sh", ["-c", "exec \"$@\" 2>\"$0\"", Device, program, .. args]);

    /// <summary>Closes the terminal: its reader stops first, as an open read would hold it.</summary>
    public void HangUp()
    {
        if (_closed)
        {
            return;
        }

        _closing = true;
        _reader.Join();
        _closed = true;
        _ = Close(_master);
    }

    public void Dispose() => HangUp();

    private void Read()
    {
        var buffer = new byte[4096];
        var wait = new PollEntry { Descriptor = _master, Events = Readable };
        while (!_closing)
        {
            // A short poll: the reader looks at the close between reads.
            _ = Poll(ref wait, 1, 50);
            var read = ReadFrom(_master, buffer, buffer.Length);
            if (read > 0)
            {
                lock (_shown)
                {
                    _shown.Write(buffer, 0, (int)read);
                }
            }
            else if (read < 0 && Marshal.GetLastPInvokeError() != WouldBlock)
            {
                // No child holds the terminal open (EIO): nothing to read until one opens it.
                Thread.Sleep(20);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollEntry
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    [DllImport("libc", EntryPoint = "posix_openpt", SetLastError = true)]
    private static extern int OpenMaster(int flags);

    [DllImport("libc", EntryPoint = "grantpt", SetLastError = true)]
    private static extern int GrantAccess(int master);

    [DllImport("libc", EntryPoint = "unlockpt", SetLastError = true)]
    private static extern int Unlock(int master);

    [DllImport("libc", EntryPoint = "ptsname_r", SetLastError = true)]
    private static extern int DeviceName(int master, [Out] byte[] name, nint length);

    [DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static extern int Poll(ref PollEntry entries, nuint count, int milliseconds);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint ReadFrom(int descriptor, [Out] byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);
}
