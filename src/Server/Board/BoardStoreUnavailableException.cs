namespace Stumpvale.Server.Board;

/// <summary>The store cannot be reached now; the request may succeed later (answered 503).</summary>
public sealed class BoardStoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
