namespace Stumpvale.Platform;

/// <summary>An error delivered to a listener (the store cannot be read, the connection to the server was lost).</summary>
public sealed record DatabaseError(string Message);
