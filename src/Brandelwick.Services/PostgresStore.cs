using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brandelwick.Services;

/// <summary>One PostgreSQL database shared by any number of server instances.</summary>
public sealed class PostgresStore : Store
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly string _description;

    public PostgresStore(string connectionString, TimeSpan busyTimeout, ILogger logger) : base(logger)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToKeywordForm(connectionString));
        int seconds = WholeSeconds(busyTimeout);
        if (!HasKey(connectionString, "Command Timeout", "CommandTimeout"))
            builder.CommandTimeout = seconds;
        if (!HasKey(connectionString, "Timeout"))
            builder.Timeout = seconds;
        // A row lock held elsewhere fails the statement after the busy timeout instead of queueing forever.
        builder.Options = $"{builder.Options} -c lock_timeout={seconds * 1000}".Trim();
        builder.ApplicationName ??= "brandelwick-services";
        _dataSource = NpgsqlDataSource.Create(builder);
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}"
            + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
    }

    public override string Description => _description;

    internal override Dialect Dialect { get; } = new PostgresDialect();

    internal override DbConnection OpenConnection() => _dataSource.OpenConnection();

    public override void Release() => _dataSource.Dispose();

    public override bool IsBusy(Exception exception) => exception switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.QueryCanceled,
        NpgsqlException n => n.InnerException is TimeoutException,
        _ => false,
    };

    public override bool IsConstraint(Exception exception) =>
        exception is PostgresException { SqlState: ['2', '3', ..] };

    /// <summary>Keyword connection strings that name a host, and postgres:// addresses.</summary>
    public static bool IsConnectionString(string database)
    {
        if (database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
            database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return true;
        return database.Contains('=') && HasKey(database, "Host", "Server");
    }

    private static bool HasKey(string connectionString, params string[] keys)
    {
        try
        {
            var builder = new DbConnectionStringBuilder { ConnectionString = ToKeywordForm(connectionString) };
            return keys.Any(builder.ContainsKey);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Turns postgres://user:password@host:port/database?option=value into Npgsql's keyword form.</summary>
    internal static string ToKeywordForm(string connectionString)
    {
        if (!connectionString.Contains("://", StringComparison.Ordinal))
            return connectionString;
        var uri = new Uri(connectionString);
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0)
            builder.Port = uri.Port;
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
            builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            string[] user = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(user[0]);
            if (user.Length > 1)
                builder.Password = Uri.UnescapeDataString(user[1]);
        }
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(kv[0]).Replace('_', ' ')] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    private sealed class PostgresDialect : Dialect
    {
        public override bool IsPostgres => true;

        public override object Timestamp(DateTimeOffset at) => at.UtcDateTime;

        public override bool TableExists(DbConnection connection, DbTransaction? transaction, string table)
        {
            using var command = Command(connection, transaction,
                "SELECT to_regclass(@name) IS NOT NULL", ("name", table));
            return Convert.ToBoolean(command.ExecuteScalar());
        }
    }
}
