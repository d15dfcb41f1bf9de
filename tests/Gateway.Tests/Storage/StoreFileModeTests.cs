/*
 * Starts a peer and signs a client in so that the store has been written to, then checks that the
 * database file and the log files beside it can be read and written by their owner and nobody
 * else. It then stops the peer, widens the database file's mode and starts again on the same
 * folder.
 */
using Gateway.Tests.Client;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Storage;

/// <summary>The store's files hold token hashes and player data: only the peer's user may read them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreFileModeTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_store_and_its_log_files_are_the_owner_s_alone_and_a_wider_older_store_is_narrowed()
    {
        if (OperatingSystem.IsWindows())
            return;
        await using var peer = await TestPeer.StartAsync();
        var store = Path.Combine(peer.DataFolder, GatewayStore.FileName);
        using (var client = new ClientHarness(peer.Endpoint))
        {
            await client.ConnectAsync();
            await client.SignIn();
        }

        var files = new[] { store, store + "-wal", store + "-shm" }.Where(File.Exists).ToList();
        // The log must exist at this point, or the check below could pass on the database file
        // alone.
        Assert.Contains(store + "-wal", files);
        Assert.All(files, f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));

        await peer.StopAsync();
        // Widened while the peer is stopped, so only the next start can narrow it.
        File.SetUnixFileMode(store, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await peer.StartAgainAsync();
        Assert.All(new[] { store, store + "-wal", store + "-shm" }.Where(File.Exists), f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));
    }
}
