using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit.Sdk;

namespace Brandelwick.Services.Tests;

/// <summary>
/// The two databases the server runs on. PostgreSQL tests need a server named by BRANDELWICK_TEST_POSTGRES (a
/// connection string; .ci/run starts one and sets it); without it they are skipped, saying so.
/// </summary>
internal static class TestDatabases
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string Variable = "BRANDELWICK_TEST_POSTGRES";

    public static string? PostgresServer =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public const string SkipReason = "PostgreSQL tests need " + Variable + " (a connection string; .ci/run sets it)";

    /// <summary>A fresh schema of its own for one test: (connection string that uses it, schema name).</summary>
    public static (string ConnectionString, string Schema) NewSchema()
    {
        string server = PostgresServer ?? throw new InvalidOperationException(SkipReason);
        string schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA {schema}";
            command.ExecuteNonQuery();
        }
        var builder = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema };
        return (builder.ConnectionString, schema);
    }

    public static void DropSchema(string schema)
    {
        if (PostgresServer is not { } server)
            return;
        using var connection = new NpgsqlConnection(server);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"DROP SCHEMA IF EXISTS {schema} CASCADE";
        command.ExecuteNonQuery();
    }

    /// <summary>Runs a query straight on a database setting (SQLite path or PostgreSQL connection string).</summary>
    public static List<object?[]> Query(string database, string sql)
    {
        using System.Data.Common.DbConnection connection = PostgresStore.IsConnectionString(database)
            ? new NpgsqlConnection(database + ";Pooling=False")
            : new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>Runs the theory on SQLite.</summary>
[DataDiscoverer("Xunit.Sdk.DataDiscoverer", "xunit.core")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[TestDatabases.Sqlite]];
}

/// <summary>Runs the theory on PostgreSQL, or reports it skipped when no test server is configured.</summary>
[DataDiscoverer("Xunit.Sdk.DataDiscoverer", "xunit.core")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (TestDatabases.PostgresServer is null)
            Skip = TestDatabases.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[TestDatabases.Postgres]];
}

/// <summary>A fact that needs the PostgreSQL test server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.PostgresServer is null)
            Skip = TestDatabases.SkipReason;
    }
}
