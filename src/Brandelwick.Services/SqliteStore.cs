using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>The embedded default: one SQLite file in WAL mode, so readers never wait for a writer.</summary>
public sealed class SqliteStore : Store
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteConstraint = 19;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly TimeSpan _busyTimeout;

    public SqliteStore(string path, TimeSpan busyTimeout, ILogger logger) : base(logger)
    {
        Path = System.IO.Path.GetFullPath(path);
        _busyTimeout = busyTimeout;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            // The provider retries a busy database for this long before it gives up.
            DefaultTimeout = WholeSeconds(busyTimeout),
        }.ToString();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    public override string Description => $"SQLite {Path}";

    internal override Dialect Dialect { get; } = new SqliteDialect();

    internal override DbConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // WAL keeps every commit safe against a crash; only a power cut may lose the last ones.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Creates the folder and switches the file to WAL, which it then keeps for every later opening.</summary>
    internal void PrepareFile()
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        string mode = Convert.ToString(command.ExecuteScalar()) ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            Logger.LogWarning("The database {Path} stays in {Mode} mode; readers may wait for writers", Path, mode);
    }

    /// <summary>
    /// SQLite takes one writer at a time; queueing this server's writes here, in arrival order, keeps them from
    /// sleeping and retrying against each other. Writers of other processes still meet the busy timeout.
    /// </summary>
    protected override IDisposable? EnterWrite()
    {
        if (!_writer.Wait(_busyTimeout))
            throw new TimeoutException($"no write slot within {_busyTimeout.TotalSeconds:0.#} s");
        return new Exit(_writer);
    }

    private sealed class Exit(SemaphoreSlim writer) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                writer.Release();
        }
    }

    public override void Release()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override bool IsBusy(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } or TimeoutException;

    public override bool IsConstraint(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteConstraint };

    private sealed class SqliteDialect : Dialect
    {
        public override bool IsPostgres => false;

        public override object Timestamp(DateTimeOffset at) => at.UtcDateTime.ToString("O");

        public override bool TableExists(DbConnection connection, DbTransaction? transaction, string table)
        {
            using var command = Command(connection, transaction,
                "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name", ("name", table));
            return Convert.ToInt64(command.ExecuteScalar()) > 0;
        }
    }
}
