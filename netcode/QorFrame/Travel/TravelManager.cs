/*
 * Resolves an address against a base URI and picks one of three outcomes. A file address without a
 * host opens a demo, any other address without a host gives an authority result, and one with a
 * host is connected to over the network. Bad addresses and failed opens or connects surface as
 * TravelException, while a null address and OutOfMemoryException pass through unwrapped.
 */
using System.Globalization;
using QorFrame.Client;
using QorFrame.Demo;
using QorFrame.Extensions;

namespace QorFrame.Travel;

/// <summary>Turns a battle address into a connected client, a demo playback or a local battle.</summary>
public sealed class TravelManager
{
    private static readonly Uri _baseUri = new("qorframe:/");

    /// <summary>Receives the funnel events of the next network travel, whose client then holds it.</summary>
    public ConnectionFunnelCallback? FunnelCallback { get; set; }

    /// <summary>When set, the scheme of a network or local address must start with it.</summary>
    public string? AllowedScheme { get; set; }

    /// <summary>When set, the extension of a demo file must start with it.</summary>
    public string? ReplayExtension { get; set; }

    public ConnectionParams ConnectionParams { get; set; }

    public async Task<TravelResult> Travel(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        Uri address;
        try
        {
            // An address without a scheme takes the base's, so "?listen=7000" becomes a hostless
            // qorframe address; an absolute one ignores the base.
            address = new Uri(_baseUri, uri);
        }
        catch (UriFormatException e)
        {
            throw new TravelException("Can't parse Uri", e);
        }

        // Tested before the scheme check, so AllowedScheme does not restrict demos.
        if (address.Host.Length == 0 && address.IsFile)
        {
            return OpenDemo(address);
        }

        // Uri lowercases the scheme and the comparison is ordinal, so AllowedScheme must be lower
        // case.
        if (AllowedScheme is not null && !address.Scheme.StartsWith(AllowedScheme, StringComparison.Ordinal))
        {
            throw new TravelException($"Scheme {address.Scheme} is not supported");
        }

        if (address.Host.Length == 0)
        {
            var listen = address.GetQueryParameter("listen");
            // Stays -1 without a listen parameter; "listen=7000" makes it 7000.
            var port = -1;
            if (listen is not null && !int.TryParse(listen, NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
            {
                throw new TravelException($"?listen port [{listen}] is not a number");
            }

            return new TravelResult(address, port, ConnectionParams.ServiceName);
        }

        return await Connect(address);
    }

    private TravelResult OpenDemo(Uri address)
    {
        // GetExtension keeps the dot, so ReplayExtension needs it too: ".dem" also admits ".demo".
        var extension = Path.GetExtension(address.LocalPath);
        if (ReplayExtension is not null && !extension.StartsWith(ReplayExtension, StringComparison.Ordinal))
        {
            throw new TravelException($"Extension {extension} is not a valid file");
        }

        Stream? stream = null;
        DemoPlayer? player = null;
        try
        {
            stream = File.OpenRead(address.LocalPath);
            player = new DemoPlayer(stream, address);
            player.Rewind();
            return new TravelResult(player, new Uri(address, player.ContentUri));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Once the player exists it alone is disposed; if its constructor threw, the stream is
            // closed here, and if opening failed there is nothing to close.
            if (player is not null)
            {
                player.Dispose();
            }
            else
            {
                stream?.Dispose();
            }

            throw new TravelException("Can't open demo file", e);
        }
    }

    private async Task<TravelResult> Connect(Uri address)
    {
        FunnelCallback?.Invoke(ConnectionEvent.ConnectionInitiated);
        UpstreamClient client;
        try
        {
            client = new UpstreamClient(ConnectionParams, ConnectionEvent.ConnectionInitiated);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new TravelException("Can't create client", e);
        }

        // The callback moves to the client and is cleared even if connecting then fails, so each
        // travel needs it set again; a failed client creation leaves it in place.
        client.FunnelCallback = FunnelCallback;
        FunnelCallback = null;
        try
        {
            await client.ConnectAsync(address);
            return new TravelResult(client, new Uri(address, client.ContentUri));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No result owns the client yet, so it must be disposed here.
            client.Dispose();
            throw new TravelException("Connection failed: " + e.Message, e);
        }
    }
}
