using System.Text;
using Veltrix.Common.Logging;

namespace Vantor.Gateway;

/// <summary>The logs the peer's own log hands the backend libraries' facade (the gateway code, the client code of probes).</summary>
internal static class PeerLogFactory
{
    /// <summary>Fills named placeholders with the arguments in order, as the facade's templates mean.</summary>
    internal static string Fill(string message, object[] args)
    {
        if (args.Length == 0)
            return message;
        var text = new StringBuilder(message.Length + 32);
        var next = 0;
        for (var i = 0; i < message.Length; i++)
        {
            var close = message[i] == '{' ? message.IndexOf('}', i) : -1;
            if (close > i && next < args.Length)
            {
                text.Append(args[next++]);
                i = close;
            }
            else
            {
                text.Append(message[i]);
            }
        }

        return text.ToString();
    }

    internal sealed class Log(PeerLog peer, string name) : ILog
    {
        public bool IsDebugEnabled => false;

        public bool IsInfoEnabled => true;

        public void Debug(string message)
        {
        }

        public void Debug(string message, object[] args)
        {
        }

        public void Info(string message, object[] args) => peer.Write(name + ": " + Fill(message, args));

        public void Warn(string message) => peer.Write(name + ": " + message);

        public void Warn(string message, object[] args) => peer.Write(name + ": " + Fill(message, args));

        public void Error(string message) => peer.Write(name + ": " + message);

        public void Error(string message, object[] args) => peer.Write(name + ": " + Fill(message, args));

        public void Error(string message, Exception exception) => peer.Write(name + ": " + message + ": " + exception.Message);

        public void Error(string message, Exception exception, object[] args) =>
            peer.Write(name + ": " + Fill(message, args) + ": " + exception.Message);
    }
}
