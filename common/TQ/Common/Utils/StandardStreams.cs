namespace TQ.Common.Utils;

/// <summary>
/// Standard output and error that outlive what they write to. A terminal closed under the process fails every later
/// write to it (EIO), where the runtime drops the writes to a closed pipe: the first line after the hang-up would
/// throw out of whatever logged it, the orderly stop the hang-up began among them. A line that cannot be written is
/// dropped; the programs' log files have them all.
/// </summary>
public static class StandardStreams
{
    /// <summary>Puts such writers in place of the console's own; a program's first step, before anything writes.</summary>
    public static void Install()
    {
        Console.SetOut(Output());
        Console.SetError(Writer(Console.OpenStandardError()));
    }

    /// <summary>A writer on standard output that drops what it cannot write, each write flushed.</summary>
    public static TextWriter Output() => Writer(Console.OpenStandardOutput());

    /// <summary>A writer that drops what <paramref name="stream"/> fails to take, each write flushed.</summary>
    public static TextWriter Writer(Stream stream) => new StreamWriter(new Dropping(stream)) { AutoFlush = true };

    private sealed class Dropping(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            try
            {
                inner.Write(buffer);
            }
            catch (IOException)
            {
                // Nobody reads it any more.
            }
        }

        public override void Flush()
        {
            try
            {
                inner.Flush();
            }
            catch (IOException)
            {
                // As a write.
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
