namespace Stumpvale.Platform;

/// <summary>One thing waiting to go to the server: its kind (which sender takes it), its body, and the id the server knows it by.</summary>
public sealed record OutboxEntry(long Seq, string Id, string Kind, string Payload, DateTimeOffset Created, int Attempts);
