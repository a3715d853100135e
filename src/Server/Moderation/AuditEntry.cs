namespace Stumpvale.Server.Moderation;

/// <summary>One action of an operator, as the audit log keeps it: who, what, when, and the state before and after.</summary>
public sealed class AuditEntry
{
    public long Id { get; set; }
    /// <summary>When, in milliseconds since 1970 (UTC).</summary>
    public long AtUnixMs { get; set; }
    public string Operator { get; set; } = "";
    public string Action { get; set; } = "";
    public string Target { get; set; } = "";
    public string Before { get; set; } = "";
    public string After { get; set; } = "";
}
