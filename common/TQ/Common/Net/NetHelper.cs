/*
 * Wraps the steps of a callback-style request in one call: make the client, attach callbacks and
 * value, send, and return the client while the request may still be running. Both methods share
 * Attach and differ in the client they make.
 */
namespace TQ.Common.Net;

public static class NetHelper
{
    /// <summary>Makes a client for the address and body, attaches the callbacks and the value, and sends it.</summary>
    public static NetClient SendRequest(
        string address, Action<NetClient>? onSuccessful, Action<NetClient>? onError, Action<NetClient>? onProgress,
        byte[]? postData = null, Dictionary<string, string>? headers = null, object? externalData = null)
    {
        var client = new NetClient(address, postData, headers);
        Attach(client, onSuccessful, onError, onProgress, externalData);
        client.SendData(null);
        return client;
    }

    /// <summary>Starts or resumes a verified download of the address into the file.</summary>
    public static NetClientDownload DownloadFile(
        string address, string filePath, Action<NetClient>? onSuccessful, Action<NetClient>? onError,
        Action<NetClient>? onProgress, byte[]? postData = null, Dictionary<string, string>? headers = null,
        string? checkSum = null, object? externalData = null)
    {
        // The last argument is the size in bytes of the buffer that joins the parts.
        var client = new NetClientDownload(address, filePath, postData, headers, checkSum, 8192);
        // Attached before sending, so that no event can come before its callback.
        Attach(client, onSuccessful, onError, onProgress, externalData);
        client.SendData(null);
        return client;
    }

    private static void Attach(
        NetClient client, Action<NetClient>? onSuccessful, Action<NetClient>? onError, Action<NetClient>? onProgress,
        object? externalData)
    {
        // The client's callbacks start as empty actions; += adds to them, and a null argument
        // leaves them unchanged.
        if (onSuccessful is not null)
            client.OnSuccessful += onSuccessful;
        if (onError is not null)
            client.OnError += onError;
        if (onProgress is not null)
            client.OnProgress += onProgress;
        client.SetExternalData(externalData);
    }
}
