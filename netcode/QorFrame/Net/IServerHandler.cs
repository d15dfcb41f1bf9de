namespace QorFrame.Net;

/// <summary>The listening side of a battle server: hands out one peer per client that logged in.</summary>
public interface IServerHandler
{
    bool TryDequeueNewPeer(out IServerPeer? peer);

    Uri? GetListenUri(string scheme);

    void Update();

    void Close();
}
