/*
 * Adapts one named log of the backend libraries to the peer's own log: each line written gets the
 * log's name in front, and a template's arguments are filled in before the line is handed on.
 */
using Veltrix.Common.Logging;

namespace Vantor.Gateway;

/// <summary>The logs the peer's own log hands the backend libraries' facade (the gateway code, the client code of probes).</summary>
internal static class PeerLogFactory
{
    internal sealed class Log(PeerLog peer, string name) : ILog
    {
        /// <summary>
        /// Agrees with the two Debug overloads, which drop their message: a caller that asks first
        /// saves building it.
        /// </summary>
        public bool IsDebugEnabled => false;

        public bool IsInfoEnabled => true;

        public void Debug(string message)
        {
        }

        public void Debug(string message, object[] args)
        {
        }

        public void Info(string message, object[] args) => peer.Write(LogLevel.Info, name + ": " + LogTemplate.Fill(message, args));

        public void Warn(string message) => peer.Write(LogLevel.Warning, name + ": " + message);

        public void Warn(string message, object[] args) => peer.Write(LogLevel.Warning, name + ": " + LogTemplate.Fill(message, args));

        public void Error(string message) => peer.Write(LogLevel.Error, name + ": " + message);

        public void Error(string message, object[] args) => peer.Write(LogLevel.Error, name + ": " + LogTemplate.Fill(message, args));

        /// <summary>
        /// Only the exception's message goes in, without type or stack trace: "load failed" with
        /// "disk full" ends as "load failed: disk full".
        /// </summary>
        public void Error(string message, Exception exception) => peer.Write(LogLevel.Error, name + ": " + message + ": " + exception.Message);

        public void Error(string message, Exception exception, object[] args) =>
            peer.Write(LogLevel.Error, name + ": " + LogTemplate.Fill(message, args) + ": " + exception.Message);
    }
}
