/*
 * Declares the callback to which UpstreamClient posts each new connection step.
 */
namespace QorFrame.Client;

public delegate void ConnectionFunnelCallback(ConnectionEvent connectionEvent);
