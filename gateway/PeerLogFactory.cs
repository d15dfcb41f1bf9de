using System.Text;
using Veltrix.Common.Logging;
using PeerLogManager = TQ.Logs.Playhost.LogManager;

namespace Vantor.Gateway;

/// <summary>Hands the backend libraries' log facade (the gateway code, the client code of probes) to the peer's own log.</summary>
internal sealed class PeerLogFactory : ILogFactory
{
    public ILog Create(string name) => new Log(name);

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

    private sealed class Log(string name) : ILog
    {
        public bool IsDebugEnabled => false;

        public bool IsInfoEnabled => true;

        public void Debug(string message)
        {
        }

        public void Debug(string message, object[] args)
        {
        }

        public void Info(string message, object[] args) => PeerLogManager.Info(name + ": " + Fill(message, args));

        public void Warn(string message) => PeerLogManager.Warning(name + ": " + message);

        public void Warn(string message, object[] args) => PeerLogManager.Warning(name + ": " + Fill(message, args));

        public void Error(string message) => PeerLogManager.Error(name + ": " + message);

        public void Error(string message, object[] args) => PeerLogManager.Error(name + ": " + Fill(message, args));

        public void Error(string message, Exception exception) => PeerLogManager.Error(name + ": " + message + ": " + exception.Message);

        public void Error(string message, Exception exception, object[] args) =>
            PeerLogManager.Error(name + ": " + Fill(message, args) + ": " + exception.Message);
    }
}
