namespace Vantor.Gateway.Hosting;

/// <summary>
/// A link's socket stream that tells once when its first bytes arrive, so the places of links not signed in can tell a
/// client under way from a link that sends nothing. Everything else passes straight through.
/// </summary>
internal sealed class ArrivalStream(Stream inner, Action arrived) : PassThroughStream(inner)
{
    private Action? _arrived = arrived;

    public override int Read(byte[] buffer, int offset, int count) => Heard(Inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Heard(Inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Heard(await Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    private int Heard(int count)
    {
        if (count > 0 && _arrived is { } arrived)
        {
            _arrived = null;
            arrived();
        }

        return count;
    }
}
