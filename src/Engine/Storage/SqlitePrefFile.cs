using System.Globalization;
using System.Text;
using Korvastad.Engine.Core;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Korvastad.Engine.Storage;

/// <summary>
/// The store's SQLite file on the game's thread: opening it with checks and recovery, and the
/// prepared commands every write goes through.
/// </summary>
internal sealed class SqlitePrefFile : IDisposable
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // STRICT keeps kind an integer; the untyped value column keeps each value in the storage class
    // it was bound with (INTEGER, REAL or TEXT). A NULL float is NaN, which SQLite cannot store as REAL.
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID";

    private const string UpsertTail = " ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // A moved-aside file keeps its journal files under matching names, so the pair can still be opened
    // together for a look; leaving them behind would let SQLite replay them into the fresh store.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _setString;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _stringKey;
    private readonly SqliteParameter _stringValue;
    private readonly SqliteParameter _deleteKey;

    // Numbers are written every few seconds while playing (places, wallet): straight through SQLite's own
    // prepared statements with the key's UTF-8 kept, so such a write allocates nothing.
    private readonly sqlite3_stmt _rawSetInt;
    private readonly sqlite3_stmt _rawSetFloat;
    private readonly Dictionary<string, byte[]> _keyBytes = new(StringComparer.Ordinal);

    private SqlitePrefFile(SqliteConnection connection, string connectionString)
    {
        _connection = connection;
        ConnectionString = connectionString;

        _setString = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES ($key, 2, $value)" + UpsertTail,
            SqliteType.Text,
            out _stringKey,
            out _stringValue);

        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();

        _rawSetInt = PrepareRaw("INSERT INTO prefs (key, kind, value) VALUES (?1, 0, ?2)" + UpsertTail);
        _rawSetFloat = PrepareRaw("INSERT INTO prefs (key, kind, value) VALUES (?1, 1, ?2)" + UpsertTail);
    }

    /// <summary>For other connections to the same file (the checkpoint thread's).</summary>
    public string ConnectionString { get; }

    /// <summary>
    /// Opens the store at <paramref name="path"/> and loads every row into <paramref name="cache"/>.
    /// A file that is not a readable store is moved aside and a fresh one started. Returns null, having
    /// logged why, when no file can be used at all; the caller then keeps everything in memory.
    /// </summary>
    public static SqlitePrefFile? Open(string path, TimeSpan busyTimeout, Dictionary<string, PrefEntry> cache)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Saved state: cannot create the folder for {path} ({e.Message}); keeping saved state in memory only, nothing will be kept after this run.");
            return null;
        }

        var file = TryOpen(path, busyTimeout, cache, out var unreadable, out var failure);
        if (file is not null)
        {
            return file;
        }

        if (unreadable is not null)
        {
            cache.Clear();
            string movedTo;
            try
            {
                movedTo = MoveAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Saved state at {path} is not a readable store ({unreadable}) and cannot be moved aside ({e.Message}); keeping saved state in memory only, nothing will be kept after this run.");
                return null;
            }

            Log.Warning($"Saved state at {path} was not a readable store ({unreadable}); moved it to {movedTo} and started a fresh store.");
            file = TryOpen(path, busyTimeout, cache, out unreadable, out failure);
            if (file is not null)
            {
                return file;
            }

            failure ??= unreadable;
        }

        cache.Clear();
        Log.Error($"Saved state: cannot open {path} ({failure}); keeping saved state in memory only, nothing will be kept after this run.");
        return null;
    }

    public void Write(string key, in PrefEntry entry)
    {
        switch (entry.Kind)
        {
            case PrefKind.Int:
                BindKey(_rawSetInt, key);
                Check(raw.sqlite3_bind_int64(_rawSetInt, 2, entry.Int));
                Step(_rawSetInt);
                break;
            case PrefKind.Float:
                BindKey(_rawSetFloat, key);
                Check(double.IsNaN(entry.Float) ? raw.sqlite3_bind_null(_rawSetFloat, 2) : raw.sqlite3_bind_double(_rawSetFloat, 2, entry.Float));
                Step(_rawSetFloat);
                break;
            default:
                _stringKey.Value = key;
                _stringValue.Value = entry.Text ?? "";
                _setString.ExecuteNonQuery();
                break;
        }
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    /// <summary>One statement, so one transaction: either every key goes or none.</summary>
    public void DeleteAll() => _deleteAll.ExecuteNonQuery();

    /// <summary>Folds the write-ahead log back into the file and closes it.</summary>
    public void Dispose()
    {
        try
        {
            Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            // Nothing is lost: the log is folded in by whoever opens the file next.
            Log.Info($"Saved state: final checkpoint skipped ({e.Message}).");
        }

        _rawSetInt.Dispose();
        _rawSetFloat.Dispose();
        _setString.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    internal static string BuildConnectionString(string path, TimeSpan busyTimeout) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,

            // A pooled connection keeps the file open after Dispose, which would hold the file while it
            // is being moved aside and keep handles alive after the game closed the store.
            Pooling = false,

            // The library retries busy statements itself until this many seconds have passed.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();

    private static SqlitePrefFile? TryOpen(
        string path,
        TimeSpan busyTimeout,
        Dictionary<string, PrefEntry> cache,
        out string? unreadable,
        out string? failure)
    {
        unreadable = null;
        failure = null;
        var connectionString = BuildConnectionString(path, busyTimeout);
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();

            // SQLite's own busy handler waits in small steps; without it every busy statement
            // would fall back to the library's coarser retry loop.
            Execute(connection, string.Create(
                CultureInfo.InvariantCulture,
                $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}"));

            unreadable = FindProblem(connection);
            if (unreadable is not null)
            {
                return null;
            }

            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Saved state: {path} stays in journal mode '{mode}'; writes are still durable but slower.");
            }

            // In WAL mode NORMAL survives any process crash; only a power loss may drop the newest commits.
            Execute(connection, "PRAGMA synchronous = NORMAL");

            // The automatic checkpoint runs inside whichever commit crosses the threshold and stalls it
            // for milliseconds; checkpoints run on their own thread instead.
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            Execute(connection, CreateTable);
            Load(connection, cache, path);

            var file = new SqlitePrefFile(connection, connectionString);
            connection = null;
            return file;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xff) is SqliteCorrupt or SqliteNotADatabase)
        {
            unreadable = e.Message;
            cache.Clear();
            return null;
        }
        catch (SqliteException e)
        {
            // Busy, locked, read-only, out of space: the file may be fine, so it is left alone.
            failure = e.Message;
            cache.Clear();
            return null;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>Why the open file cannot be the store, or null when it can (also when it is empty).</summary>
    private static string? FindProblem(SqliteConnection connection)
    {
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            using var reader = check.ExecuteReader();
            if (!reader.Read())
            {
                return "the integrity check returned nothing";
            }

            var first = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (first != "ok")
            {
                return "integrity check: " + first;
            }
        }

        var objects = Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'");
        if (objects == "0")
        {
            return null;
        }

        var key = false;
        var kind = false;
        var value = false;
        var others = 0;
        using (var columns = connection.CreateCommand())
        {
            columns.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
            using var reader = columns.ExecuteReader();
            while (reader.Read())
            {
                switch (reader.GetString(0))
                {
                    case "key" when reader.GetInt64(1) == 1:
                        key = true;
                        break;
                    case "kind":
                        kind = true;
                        break;
                    case "value":
                        value = true;
                        break;
                    default:
                        others++;
                        break;
                }
            }
        }

        return key && kind && value && others == 0 ? null : "a database without the game's table";
    }

    private static void Load(SqliteConnection connection, Dictionary<string, PrefEntry> cache, string path)
    {
        cache.Clear();
        var skipped = 0;
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || !TryReadEntry(reader.GetInt64(1), reader.GetValue(2), out var entry))
            {
                skipped++;
                continue;
            }

            cache[reader.GetString(0)] = entry;
        }

        if (skipped > 0)
        {
            Log.Warning($"Saved state: ignored {skipped} malformed row(s) in {path}.");
        }
    }

    private static bool TryReadEntry(long kind, object value, out PrefEntry entry)
    {
        switch ((PrefKind)kind, value)
        {
            case (PrefKind.Int, long i):
                entry = PrefEntry.OfInt(i);
                return true;
            case (PrefKind.Float, double d):
                entry = PrefEntry.OfFloat(d);
                return true;
            case (PrefKind.Float, long i):
                entry = PrefEntry.OfFloat(i);
                return true;
            case (PrefKind.Float, DBNull):
                entry = PrefEntry.OfFloat(double.NaN);
                return true;
            case (PrefKind.String, string s):
                entry = PrefEntry.OfString(s);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{path}.bad-{stamp}-{n}");
        }

        File.Move(path, target);
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;
    }

    private sqlite3_stmt PrepareRaw(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_connection.Handle, sql, out var statement));
        return statement;
    }

    private void BindKey(sqlite3_stmt statement, string key)
    {
        if (!_keyBytes.TryGetValue(key, out var bytes))
        {
            bytes = Encoding.UTF8.GetBytes(key);
            _keyBytes[key] = bytes;
        }

        Check(raw.sqlite3_bind_text(statement, 1, bytes));
    }

    private void Step(sqlite3_stmt statement)
    {
        int result = raw.sqlite3_step(statement);

        // Reset at once, so a failed or finished statement holds no lock on the file.
        raw.sqlite3_reset(statement);
        if (result != raw.SQLITE_DONE)
        {
            throw Failure(result);
        }
    }

    private void Check(int result)
    {
        if (result != raw.SQLITE_OK)
        {
            throw Failure(result);
        }
    }

    private SqliteException Failure(int result) =>
        new(raw.sqlite3_errstr(result).utf8_to_string() + ": " + raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), result);

    private SqliteCommand Prepare(string sql, SqliteType valueType, out SqliteParameter key, out SqliteParameter value)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Text);
        value = command.Parameters.Add("$value", valueType);
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
