namespace Stumpvale.Server.SignIn;

/// <summary>
/// The shapes PKCE allows (RFC 7636 §4.1, §4.2): an S256 challenge is the base64url SHA-256 of the verifier, exactly
/// 43 characters; a verifier is 43 to 128 unreserved characters. Anything else is a client that did not hash, or one
/// probing the provider.
/// </summary>
public static class PkceFormat
{
    public static bool IsS256Challenge(string? text) =>
        text is { Length: 43 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static bool IsVerifier(string? text) =>
        text is { Length: >= 43 and <= 128 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');
}
