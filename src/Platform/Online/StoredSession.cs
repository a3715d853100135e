namespace Stumpvale.Platform;

/// <summary>A renewal token as kept between runs, with the issuer that gave it and the only one it may be sent to.</summary>
public sealed record StoredSession(string Issuer, string RefreshToken)
{
    // The token is a secret: it stays out of every text made from this record.
    public override string ToString() => $"StoredSession {{ Issuer = {Issuer} }}";
}
