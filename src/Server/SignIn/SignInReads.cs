using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Plain pooled connections to the sign-in database for the reads made on every request (is a token still valid,
/// the writer's account): opening an Entity Framework context's connection costs more than such a read itself.
/// </summary>
public sealed class SignInReads : IAsyncDisposable
{
    readonly string? _sqlite;
    readonly NpgsqlDataSource? _postgres;

    public SignInReads(SignInSettings settings, string dataDir)
    {
        if (SignInSetup.SqliteFileOf(settings, dataDir) is { } file)
            _sqlite = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = true }.ToString();
        else
            _postgres = NpgsqlDataSource.Create(settings.ConnectionString!);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(cancel);
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync(cancel);
        return connection;
    }

    public static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres != null) await _postgres.DisposeAsync();
    }
}
