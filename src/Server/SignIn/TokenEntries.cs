using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Whether a token and its sign-in (authorization) are still valid in the shared sign-in database, in one query of
/// two primary-key reads: what OpenIddict's token entry and authorization entry validation check, without loading
/// the entities. A revocation through any instance is seen by the next call on every other.
/// </summary>
public static class TokenEntries
{
    // The tables and columns of OpenIddict's Entity Framework Core model; the same quoted names in SQLite and PostgreSQL.
    const string Sql = """
        SELECT (SELECT "Status" FROM "OpenIddictTokens" WHERE "Id" = @token),
               (SELECT "Status" FROM "OpenIddictAuthorizations" WHERE "Id" = @authorization)
        """;

    public static async Task<bool> AreValidAsync(SignInReads reads, string tokenId, string? authorizationId, CancellationToken cancel)
    {
        await using var connection = await reads.OpenAsync(cancel);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = Sql;
        SignInReads.Add(cmd, "@token", tokenId);
        SignInReads.Add(cmd, "@authorization", authorizationId ?? "");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return false;
        bool tokenValid = !r.IsDBNull(0) && r.GetString(0) == Statuses.Valid;
        bool authorizationValid = authorizationId == null || (!r.IsDBNull(1) && r.GetString(1) == Statuses.Valid);
        return tokenValid && authorizationValid;
    }
}
