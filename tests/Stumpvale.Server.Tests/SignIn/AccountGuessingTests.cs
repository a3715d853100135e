using System.Net;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Stumpvale.Server.SignIn;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// A hostile client against the account pages: learning which addresses have accounts, guessing passwords from one
/// address or from many, across instances, and the strength of the stored hashes.
/// </summary>
[Trait("Tier", "Server")]
public class AccountGuessingTests
{
    const string Password = "the right password";
    static readonly IPAddress[] Clients = [IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3"), IPAddress.Parse("127.0.0.4"), IPAddress.Parse("127.0.0.5")];

    [Fact]
    public async Task KnownAndUnknownAddresses_GetTheSameAnswer_OnEveryPage()
    {
        await using var s = await ProviderServer.StartAsync();
        using (var owner = new ScriptedBrowser(s.BaseUri))
            Assert.True(AccountFlows.IsSignedIn(await AccountFlows.SignUp(owner, s, "Known", "known@example.org", Password)));

        // Each page, asked about an address with an account and one without: status and text alike.
        var pages = new (string Page, Func<ScriptedBrowser, string, Task<ScriptedBrowser.Page>> Ask)[]
        {
            ("sign-in", (b, email) => AccountFlows.SignIn(b, s, email, "a wrong password")),
            ("sign-up", (b, email) => AccountFlows.SignUp(b, s, "Newcomer", email, "another password")),
            ("forgot password", (b, email) => AccountFlows.Forgot(b, s, email)),
        };
        foreach (var (page, ask) in pages)
        {
            using var b1 = new ScriptedBrowser(s.BaseUri);
            using var b2 = new ScriptedBrowser(s.BaseUri);
            var known = await ask(b1, "KNOWN@example.org");
            var unknown = await ask(b2, "nobody@example.org");
            Assert.True(known.Status == unknown.Status, $"{page}: {known.Status} for a known address, {unknown.Status} for an unknown one");
            Assert.Equal(known.Url.AbsolutePath, unknown.Url.AbsolutePath);
            Assert.Equal(AccountFlows.Shape(known, "KNOWN@example.org"), AccountFlows.Shape(unknown, "nobody@example.org"));
        }
    }

    [Fact]
    public async Task SignInTries_ForOneAddress_AreLimitedFromEveryClient_AlikeForAnAddressWithoutAccount()
    {
        await using var s = await ProviderServer.StartAsync(null, "--Accounts:TriesPerAddress=3", "--Accounts:AddressTryMinutes=60");
        using (var owner = new ScriptedBrowser(s.BaseUri))
            await AccountFlows.SignUp(owner, s, "Target", "target@example.org", Password);

        var problems = new List<string>();
        foreach (var email in new[] { "target@example.org", "ghost@example.org" })
        {
            // Spread over four client addresses: the count is the e-mail address's, not the client's.
            for (int i = 0; i < 3; i++)
            {
                using var b = new ScriptedBrowser(s.BaseUri, Clients[i]);
                Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(b, s, email, "guess " + i)).Status);
            }
            using var last = new ScriptedBrowser(s.BaseUri, Clients[3]);
            var refused = await AccountFlows.SignIn(last, s, email, Password);
            Assert.Equal((HttpStatusCode)429, refused.Status);
            Assert.Contains("Too many tries for this e-mail address. Wait 1 hour", refused.Html);
            problems.Add(AccountFlows.Shape(refused, email));
        }
        Assert.Equal(problems[0], problems[1]);
    }

    [Fact]
    public async Task Tries_FromOneClient_AreLimited_WhateverTheAddress_AndOtherClientsGoOn()
    {
        await using var s = await ProviderServer.StartAsync(null, "--Accounts:TriesPerClient=5", "--Accounts:ClientTrySeconds=3600");
        using var b = new ScriptedBrowser(s.BaseUri, Clients[0]);
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(b, s, $"user{i}@example.org", "guess")).Status);
        var refused = await AccountFlows.SignIn(b, s, "user9@example.org", "guess");
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Contains("Too many tries from your network. Wait 1 hour", refused.Html);
        Assert.Equal((HttpStatusCode)429, (await AccountFlows.SignUp(b, s, "Flood", "flood@example.org", "flood password")).Status);
        Assert.Equal((HttpStatusCode)429, (await AccountFlows.Forgot(b, s, "user1@example.org")).Status);

        using var other = new ScriptedBrowser(s.BaseUri, Clients[1]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(other, s, "user1@example.org", "guess")).Status);
    }

    [Theory]
    [InlineData("redis")]
    [InlineData("postgres")]
    public async Task SignInTries_AreCountedOnce_AcrossTwoInstances(string store)
    {
        RedisProcess? redis = null;
        PostgresInstance? pg = null;
        var keys = Directory.CreateTempSubdirectory("stumpvale-signin-keys-").FullName;
        try
        {
            string[] shared;
            if (store == "redis")
            {
                redis = RedisProcess.Start();
                shared = ["--Board:Store=redis", "--Board:Redis=" + redis.Address];
            }
            else
            {
                Assert.True(PostgresInstance.Installed, "PostgreSQL 15 is missing: run tools/setup.sh");
                pg = await PostgresInstance.StartAsync();
                shared = ["--SignIn:Database=postgres", "--SignIn:ConnectionString=" + pg.ConnectionString("stumpvale_limits"), "--SignIn:KeysPath=" + keys];
            }
            string[] settings = [.. shared, "--Accounts:TriesPerAddress=4", "--Accounts:AddressTryMinutes=60"];
            await using var a = await ProviderServer.StartAsync(null, settings);
            await using var c = await ProviderServer.StartAsync(null, settings);

            var answers = new List<HttpStatusCode>();
            for (int i = 0; i < 8; i++)
            {
                var instance = i % 2 == 0 ? a : c;
                using var b = new ScriptedBrowser(instance.BaseUri);
                answers.Add((await AccountFlows.SignIn(b, instance, "shared@example.org", "guess " + i)).Status);
            }
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 4), .. Enumerable.Repeat((HttpStatusCode)429, 4)], answers);
        }
        finally
        {
            redis?.Dispose();
            if (pg != null) await pg.DisposeAsync();
            ProviderServer.TryDelete(keys);
        }
    }

    [Fact]
    public async Task Hashes_Take210000Iterations_AndAnOlderHashIsMadeAgainAtSignIn()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-signin-old-").FullName;
        try
        {
            await using (var fresh = await ProviderServer.StartAsync(data))
            using (var b = new ScriptedBrowser(fresh.BaseUri))
                await AccountFlows.SignUp(b, fresh, "New", "new@example.org", Password);
            Assert.Equal(210_000, Iterations(HashOf(data, "new@example.org")));

            // The database as the earlier version left it: its accounts table, and a hash of 100,000 iterations.
            var old = new PasswordHasher<Account>().HashPassword(new Account(), Password);
            Assert.Equal(100_000, Iterations(old));
            Sql(data, """
                DROP TABLE "Accounts"; DROP TABLE "MailedLinks"; DROP TABLE "RateBuckets";
                CREATE TABLE "Accounts" ("Id" TEXT NOT NULL CONSTRAINT "PK_Accounts" PRIMARY KEY, "DisplayName" TEXT NOT NULL,
                    "Email" TEXT NOT NULL, "NormalizedEmail" TEXT NOT NULL, "PasswordHash" TEXT NOT NULL, "CreatedAt" TEXT NOT NULL);
                CREATE UNIQUE INDEX "IX_Accounts_NormalizedEmail" ON "Accounts" ("NormalizedEmail");
                """, ("INSERT INTO \"Accounts\" VALUES ('u1', 'Veteran', 'vet@example.org', 'vet@example.org', $hash, '2025-01-01 00:00:00+00:00')", old));

            await using var s = await ProviderServer.StartAsync(data);
            using var browser = new ScriptedBrowser(s.BaseUri);
            Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(browser, s, "vet@example.org", "not it")).Status);
            Assert.Equal(old, HashOf(data, "vet@example.org"));
            Assert.True(AccountFlows.IsSignedIn(await AccountFlows.SignIn(browser, s, "vet@example.org", Password)));
            var remade = HashOf(data, "vet@example.org");
            Assert.Equal(210_000, Iterations(remade));
            using var again = new ScriptedBrowser(s.BaseUri);
            Assert.True(AccountFlows.IsSignedIn(await AccountFlows.SignIn(again, s, "vet@example.org", Password)));
            Assert.Equal(remade, HashOf(data, "vet@example.org"));
        }
        finally { ProviderServer.TryDelete(data); }

        // Fewer iterations than the floor are refused at start, with the setting's name.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ProviderServer.StartAsync(null, "--Accounts:PasswordIterations=100000"));
        Assert.Contains("Accounts:PasswordIterations", refused.Message);
    }

    // The iteration count of an Identity V3 hash: a 0x01 marker, the PRF, then the count (big-endian).
    static int Iterations(string hash)
    {
        var bytes = Convert.FromBase64String(hash);
        Assert.Equal(1, bytes[0]);
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(1)));
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(5));
    }

    static string HashOf(string data, string email)
    {
        using var c = Open(data);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT \"PasswordHash\" FROM \"Accounts\" WHERE \"NormalizedEmail\" = $e";
        cmd.Parameters.AddWithValue("$e", email);
        return (string)cmd.ExecuteScalar()!;
    }

    static void Sql(string data, string script, (string Sql, string Hash) insert)
    {
        using var c = Open(data);
        using (var cmd = c.CreateCommand()) { cmd.CommandText = script; cmd.ExecuteNonQuery(); }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = insert.Sql;
            cmd.Parameters.AddWithValue("$hash", insert.Hash);
            cmd.ExecuteNonQuery();
        }
    }

    static SqliteConnection Open(string data)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "signin.db"), Pooling = false }.ToString());
        c.Open();
        return c;
    }
}
