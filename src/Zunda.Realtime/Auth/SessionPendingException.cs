namespace Zunda.Realtime.Auth;

/// <summary>
/// A request held back, unsent, while a kept session waits for its first ID token. It passes as a connection problem
/// does, but the token may come any moment: the request is tried again soon, not after a growing wait.
/// </summary>
public sealed class SessionPendingException() : HttpRequestException("waiting for the session to be renewed");
