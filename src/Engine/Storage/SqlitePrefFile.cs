using System.Buffers.Binary;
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
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>Whether a failed write failed only because another connection holds the file: it will go through later.</summary>
    public static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xff) is SqliteBusy or SqliteLocked;

    /// <summary>
    /// The layout of the store this build writes (SQLite's user_version). A store of a later layout was
    /// written by a newer game, which may give its keys meanings this one does not know: it is left alone.
    /// </summary>
    internal const long SchemaVersion = 0;

    // STRICT keeps kind an integer; the untyped value column keeps each value in the storage class
    // it was bound with (INTEGER, REAL or TEXT). A NULL float is NaN, which SQLite cannot store as REAL.
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID";

    private const string UpsertTail = " ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // A moved-aside file keeps its journal files under matching names, so the pair can still be opened
    // together for a look; leaving them behind would let SQLite replay them into the fresh store.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection _connection;

    // Every write goes straight through SQLite's own statements: the library's commands retry a busy file
    // in a loop of their own, which would hold the game's thread while another program has the file locked.
    private readonly sqlite3_stmt _rawSetString;
    private readonly sqlite3_stmt _rawDelete;
    private readonly sqlite3_stmt _rawDeleteAll;

    // Numbers are written every few seconds while playing (places, wallet): straight through SQLite's own
    // prepared statements with the key's UTF-8 kept, so such a write allocates nothing.
    private readonly sqlite3_stmt _rawSetInt;
    private readonly sqlite3_stmt _rawSetFloat;
    private readonly sqlite3_stmt _rawBegin;
    private readonly sqlite3_stmt _rawCommit;
    private readonly sqlite3_stmt _rawRollback;
    private readonly Dictionary<string, byte[]> _keyBytes = new(StringComparer.Ordinal);

    private SqlitePrefFile(SqliteConnection connection, string connectionString)
    {
        _connection = connection;
        ConnectionString = connectionString;

        _rawSetString = PrepareRaw("INSERT INTO prefs (key, kind, value) VALUES (?1, 2, ?2)" + UpsertTail);
        _rawDelete = PrepareRaw("DELETE FROM prefs WHERE key = ?1");
        _rawDeleteAll = PrepareRaw("DELETE FROM prefs");

        _rawSetInt = PrepareRaw("INSERT INTO prefs (key, kind, value) VALUES (?1, 0, ?2)" + UpsertTail);
        _rawSetFloat = PrepareRaw("INSERT INTO prefs (key, kind, value) VALUES (?1, 1, ?2)" + UpsertTail);

        // IMMEDIATE takes the write lock at once, so a batch never fails half-way for want of it.
        _rawBegin = PrepareRaw("BEGIN IMMEDIATE");
        _rawCommit = PrepareRaw("COMMIT");
        _rawRollback = PrepareRaw("ROLLBACK");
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
            Log.Error($"Saved state: cannot create the folder for {LogText.Escape(path)} ({LogText.Escape(e.Message)}); keeping saved state in memory only, nothing will be kept after this run.");
            return null;
        }

        var notAFile = NotAStoreFile(path);
        if (notAFile is not null)
        {
            Log.Error($"Saved state: {LogText.Escape(path)} {LogText.Escape(notAFile)}; it is left as it is and saved state is kept in memory only, nothing will be kept after this run.");
            return null;
        }

        SetAsideBadCompanions(path);
        var file = TryOpen(path, busyTimeout, cache, out var unreadable, out var failure);
        if (file is not null)
        {
            return file;
        }

        if (failure is not null && failure.StartsWith(NewerSchema, StringComparison.Ordinal))
        {
            cache.Clear();
            Log.Error($"Saved state: {LogText.Escape(path)} {LogText.Escape(failure)}; it is left as it is and this run keeps saved state in memory only, nothing will be kept after it.");
            return null;
        }

        if (unreadable is not null)
        {
            cache.Clear();

            // A store of another shape is set aside whole, but its rows are still the player's game.
            var salvaged = IsShape(unreadable) ? Salvage(path) : null;
            string movedTo;
            try
            {
                movedTo = MoveAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Saved state at {LogText.Escape(path)} is not a readable store ({LogText.Escape(unreadable)}) and cannot be moved aside ({LogText.Escape(e.Message)}); keeping saved state in memory only, nothing will be kept after this run.");
                return null;
            }

            Log.Warning($"Saved state at {LogText.Escape(path)} was not a readable store ({LogText.Escape(unreadable)}); moved it to {LogText.Escape(movedTo)} and started a fresh store.");
            file = TryOpen(path, busyTimeout, cache, out unreadable, out failure);
            if (file is not null)
            {
                if (salvaged is not null)
                {
                    file.Keep(salvaged, cache, movedTo);
                }

                return file;
            }

            failure ??= unreadable;
        }

        cache.Clear();

        // A file that can be read but not written (a read-only folder or file) still holds the player's game.
        if (File.Exists(path) && LoadReadOnly(path, busyTimeout, cache))
        {
            Log.Error($"Saved state: {LogText.Escape(path)} can be read but not written ({LogText.Escape(failure)}); playing on it in memory, nothing of this run will be kept.");
            return null;
        }

        cache.Clear();
        Log.Error($"Saved state: cannot open {LogText.Escape(path)} ({LogText.Escape(failure)}); keeping saved state in memory only, nothing will be kept after this run.");
        return null;
    }

    /// <summary>
    /// Reads every row of the store at <paramref name="path"/> into <paramref name="cache"/> without writing
    /// anything beside it: straight from the file when SQLite can read it there, else from a copy of the file
    /// and its log in a temporary folder (a store in write-ahead mode cannot be read in a read-only folder).
    /// </summary>
    public static bool LoadReadOnly(string path, TimeSpan busyTimeout, Dictionary<string, PrefEntry> cache)
    {
        if (NotAStoreFile(path) is not null)
        {
            return false;
        }

        if (TryLoad(path, SqliteOpenMode.ReadOnly, busyTimeout, cache))
        {
            return true;
        }

        var copy = Path.Combine(Path.GetTempPath(), "korvastad-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(copy);
            var copied = Path.Combine(copy, Path.GetFileName(path));
            File.Copy(path, copied);
            if (File.Exists(path + "-wal"))
            {
                File.Copy(path + "-wal", copied + "-wal");
            }

            return TryLoad(copied, SqliteOpenMode.ReadWriteCreate, busyTimeout, cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cache.Clear();
            return false;
        }
        finally
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary copy is harmless.
            }
        }
    }

    private static bool TryLoad(string path, SqliteOpenMode mode, TimeSpan busyTimeout, Dictionary<string, PrefEntry> cache)
    {
        var builder = new SqliteConnectionStringBuilder(BuildConnectionString(path, busyTimeout)) { Mode = mode };
        try
        {
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            if (FindProblem(connection) is not null || NewerSchemaProblem(connection) is not null)
            {
                return false;
            }

            if (Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE name = 'prefs'") != "0")
            {
                Load(connection, cache, path);
            }

            return true;
        }
        catch (SqliteException)
        {
            cache.Clear();
            return false;
        }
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
                BindKey(_rawSetString, key);
                Check(raw.sqlite3_bind_text(_rawSetString, 2, entry.Text ?? ""));
                Step(_rawSetString);
                break;
        }
    }

    public void Delete(string key)
    {
        BindKey(_rawDelete, key);
        Step(_rawDelete);
    }

    /// <summary>One statement, so one transaction: either every key goes or none.</summary>
    public void DeleteAll() => Step(_rawDeleteAll);

    /// <summary>
    /// How long a statement waits for another connection's lock before it fails as busy: nothing while the
    /// game plays (a failed write waits in memory instead), a bounded time at quit.
    /// </summary>
    public void SetBusyTimeout(TimeSpan wait) => raw.sqlite3_busy_timeout(_connection.Handle, (int)Math.Clamp(wait.TotalMilliseconds, 0, int.MaxValue));

    /// <summary>Opens a transaction: the writes until <see cref="Commit"/> reach the file together or not at all.</summary>
    public void Begin() => Step(_rawBegin);

    public void Commit() => Step(_rawCommit);

    /// <summary>Drops an open transaction's writes; quiet when there is none (a failed commit may have ended it).</summary>
    public void Rollback()
    {
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
        {
            raw.sqlite3_step(_rawRollback);
            raw.sqlite3_reset(_rawRollback);
        }
    }

    /// <summary>Folds the write-ahead log back into the file and closes it.</summary>
    public void Dispose()
    {
        // Nothing is lost when it fails: the log is folded in by whoever opens the file next.
        int folded = raw.sqlite3_exec(_connection.Handle, "PRAGMA wal_checkpoint(TRUNCATE)");
        if (folded != raw.SQLITE_OK)
        {
            Log.Info($"Saved state: final checkpoint skipped ({Failure(folded).Message}).");
        }

        _rawSetInt.Dispose();
        _rawSetFloat.Dispose();
        _rawBegin.Dispose();
        _rawCommit.Dispose();
        _rawRollback.Dispose();
        _rawSetString.Dispose();
        _rawDelete.Dispose();
        _rawDeleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>
    /// Starts an empty or folded-in log over with a write that leaves the file as it was: the database's
    /// own version number written back unchanged, which still puts its page into the log. The first write
    /// into a fresh log syncs the log's header, so whoever calls this takes that sync instead of the game's
    /// next save. False when another connection holds the write lock (its commit then does it) or the
    /// write fails; nothing is changed either way.
    /// </summary>
    internal static bool StartLogOver(SqliteConnection connection)
    {
        var db = connection.Handle;
        if (raw.sqlite3_exec(db, "BEGIN IMMEDIATE") != raw.SQLITE_OK)
        {
            return false;
        }

        bool committed = false;
        try
        {
            long version = long.Parse(Scalar(connection, "PRAGMA user_version") ?? "0", CultureInfo.InvariantCulture);
            committed = raw.sqlite3_exec(db, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version}")) == raw.SQLITE_OK
                && raw.sqlite3_exec(db, "COMMIT") == raw.SQLITE_OK;
        }
        catch (SqliteException)
        {
            committed = false;
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                raw.sqlite3_exec(db, "ROLLBACK");
            }
        }

        return committed;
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

            // SQLite falls back to reading a file it may not write without a word, and every write would then
            // fail: such a store is one that cannot be written, however it came to be so.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                failure = "the file opens read-only";
                return null;
            }

            unreadable = FindProblem(connection);
            if (unreadable is not null)
            {
                return null;
            }

            failure = NewerSchemaProblem(connection);
            if (failure is not null)
            {
                return null;
            }

            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Saved state: {LogText.Escape(path)} stays in journal mode '{mode}'; writes are still durable but slower.");
            }

            // In WAL mode NORMAL survives any process crash; only a power loss may drop the newest commits.
            Execute(connection, "PRAGMA synchronous = NORMAL");

            // The automatic checkpoint runs inside whichever commit crosses the threshold and stalls it
            // for milliseconds; checkpoints run on their own thread instead.
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            Execute(connection, CreateTable);
            Load(connection, cache, path);

            // Before the first frame rather than in the game's first save: a fresh log's first write syncs its header.
            StartLogOver(connection);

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

        // A trigger or view rewrites or hides what the game writes (one that deletes a key at every write
        // loses it silently); only the table itself is the game's.
        var foreign = Scalar(connection, "SELECT group_concat(type || ' ' || name, ', ') FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\' AND NOT (type = 'table' AND name = 'prefs')");
        if (!string.IsNullOrEmpty(foreign))
        {
            return ForeignObjects + LogText.Escape(foreign);
        }

        var key = false;
        var kind = false;
        var value = false;
        var others = 0;
        string? wrongType = null;
        using (var columns = connection.CreateCommand())
        {
            columns.CommandText = "SELECT name, pk, upper(type) FROM pragma_table_info('prefs')";
            using var reader = columns.ExecuteReader();
            while (reader.Read())
            {
                string type = reader.IsDBNull(2) ? "" : reader.GetString(2);
                switch (reader.GetString(0))
                {
                    case "key" when reader.GetInt64(1) == 1:
                        key = true;
                        wrongType ??= type == "TEXT" ? null : "key " + type;
                        break;
                    case "kind":
                        kind = true;
                        wrongType ??= type == "INTEGER" ? null : "kind " + type;
                        break;
                    case "value":
                        value = true;

                        // Only a column without a type keeps each value as it was bound: any other turns
                        // numbers into text or text into numbers, and they would be lost at the next start.
                        wrongType ??= type is "ANY" or "" ? null : "value " + type;
                        break;
                    default:
                        others++;
                        break;
                }
            }
        }

        if (!(key && kind && value && others == 0))
        {
            return NoTable;
        }

        return wrongType == null ? null : $"{OtherColumnType}({wrongType.TrimEnd()})";
    }

    private const string NewerSchema = "was written by a newer version of the game";

    // The problems that are a matter of shape, not of damage: the file reads, only not as the game's store.
    private const string NoTable = "a database without the game's table";
    private const string OtherColumnType = "the game's table with another column type ";
    private const string ForeignObjects = "a database with objects the game did not make: ";

    private static bool IsShape(string problem) =>
        problem.StartsWith(NoTable, StringComparison.Ordinal)
        || problem.StartsWith(OtherColumnType, StringComparison.Ordinal)
        || problem.StartsWith(ForeignObjects, StringComparison.Ordinal);

    /// <summary>What was read from a store of another shape: the rows that convert, and the keys that did not.</summary>
    private sealed record Salvaged(List<(string Key, PrefEntry Entry)> Kept, List<string> Refused);

    /// <summary>
    /// Reads the rows of a store of another shape without changing it: every row with a text key whose value
    /// converts to its kind (the kind column's number or name, or without one the value's own kind). Null
    /// when nothing can be read, or there is no table of keys and values to read.
    /// </summary>
    private static Salvaged? Salvage(string path)
    {
        var builder = new SqliteConnectionStringBuilder(BuildConnectionString(path, TimeSpan.FromSeconds(1))) { Mode = SqliteOpenMode.ReadOnly };
        try
        {
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT * FROM prefs";
            using var reader = select.ExecuteReader();
            int keyAt = -1;
            int kindAt = -1;
            int valueAt = -1;
            for (int i = 0; i < reader.FieldCount; i++)
            {
                switch (reader.GetName(i).ToLowerInvariant())
                {
                    case "key":
                        keyAt = i;
                        break;
                    case "kind":
                        kindAt = i;
                        break;
                    case "value":
                        valueAt = i;
                        break;
                }
            }

            if (keyAt < 0 || valueAt < 0)
            {
                return null;
            }

            var result = new Salvaged([], []);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read())
            {
                if (reader.GetValue(keyAt) is not string key)
                {
                    result.Refused.Add("a row without a text key");
                    continue;
                }

                object kind = kindAt < 0 ? DBNull.Value : reader.GetValue(kindAt);
                if (seen.Add(key) && TryConvert(kind, reader.GetValue(valueAt), out var entry))
                {
                    result.Kept.Add((key, entry));
                }
                else
                {
                    result.Refused.Add(key);
                }
            }

            return result;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static bool TryConvert(object kind, object value, out PrefEntry entry)
    {
        entry = default;
        PrefKind? wanted = kind switch
        {
            long k when k is >= 0 and <= 2 => (PrefKind)k,
            string name when name.Equals("int", StringComparison.OrdinalIgnoreCase) || name == "0" => PrefKind.Int,
            string name when name.Equals("float", StringComparison.OrdinalIgnoreCase) || name == "1" => PrefKind.Float,
            string name when name.Equals("string", StringComparison.OrdinalIgnoreCase) || name == "2" => PrefKind.String,
            DBNull => value switch
            {
                long => PrefKind.Int,
                double => PrefKind.Float,
                string => PrefKind.String,
                _ => null,
            },
            _ => null,
        };

        switch (wanted, value)
        {
            case (PrefKind.Int, long i):
                entry = PrefEntry.OfInt(i);
                return true;
            case (PrefKind.Int, double d) when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e18:
                entry = PrefEntry.OfInt((long)d);
                return true;
            case (PrefKind.Int, string t) when long.TryParse(t.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed):
                entry = PrefEntry.OfInt(parsed);
                return true;
            case (PrefKind.Float, double d) when double.IsFinite(d):
                entry = PrefEntry.OfFloat(d);
                return true;
            case (PrefKind.Float, long i):
                entry = PrefEntry.OfFloat(i);
                return true;
            case (PrefKind.Float, string t) when double.TryParse(t.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) && double.IsFinite(parsed):
                entry = PrefEntry.OfFloat(parsed);
                return true;
            case (PrefKind.String, string t):
                entry = PrefEntry.OfString(t);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes what was read from a store set aside into this fresh one, and says what was kept.</summary>
    private void Keep(Salvaged salvaged, Dictionary<string, PrefEntry> cache, string movedTo)
    {
        if (salvaged.Kept.Count > 0)
        {
            try
            {
                Begin();
                foreach (var (key, entry) in salvaged.Kept)
                {
                    Write(key, entry);
                }

                Commit();
            }
            catch (SqliteException e)
            {
                Rollback();
                Log.Warning($"Saved state: the keys read from {LogText.Escape(movedTo)} could not be written into the fresh store ({LogText.Escape(e.Message)}); they stay in that file.");
                return;
            }

            foreach (var (key, entry) in salvaged.Kept)
            {
                cache[key] = entry;
            }
        }

        var refused = salvaged.Refused.Count == 0 ? "none" : LogText.Escape(string.Join(", ", salvaged.Refused));
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved state: kept {salvaged.Kept.Count} key(s) read from {LogText.Escape(movedTo)}; not kept: {refused}."));
    }

    private static string? NewerSchemaProblem(SqliteConnection connection)
    {
        long version = long.Parse(Scalar(connection, "PRAGMA user_version") ?? "0", CultureInfo.InvariantCulture);
        return version > SchemaVersion
            ? string.Create(CultureInfo.InvariantCulture, $"{NewerSchema} (store layout {version}, this one knows {SchemaVersion})")
            : null;
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be the store's file, or null when it can (also when it is absent):
    /// anything but a regular file (a pipe would stall the game before its window on the first read, a
    /// device is not ours to write), or a link that leads out of the data folder.
    /// </summary>
    internal static string? NotAStoreFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null)
                {
                    return "is a link that leads nowhere";
                }

                var folder = Path.GetFullPath(Path.GetDirectoryName(path) ?? ".");
                var targetFolder = Path.GetFullPath(Path.GetDirectoryName(target.FullName) ?? ".");
                if (!string.Equals(folder, targetFolder, StringComparison.Ordinal))
                {
                    return "is a link that leads out of its data folder (to " + LogText.Escape(target.FullName) + ")";
                }
            }

            if (Directory.Exists(path))
            {
                return "is a folder, not a file";
            }

            if (!info.Exists)
            {
                return null;
            }

            var type = FileType.Of(path);
            return type is null or FileType.Regular ? null : "is not a regular file (" + type + ")";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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
            Log.Warning($"Saved state: ignored {skipped} malformed row(s) in {LogText.Escape(path)}.");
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

    /// <summary>
    /// A write-ahead log or shared-memory file that is not one would be thrown away by SQLite without a word;
    /// whatever it holds is moved aside under the bad copies' naming instead, with a line saying so.
    /// </summary>
    private static void SetAsideBadCompanions(string path)
    {
        foreach (var (suffix, check) in new (string, Func<string, string?>)[] { ("-wal", WalProblem), ("-shm", ShmProblem) })
        {
            var companion = path + suffix;
            string? problem;
            try
            {
                problem = File.Exists(companion) ? check(companion) : null;

                // A live log is rewritten from its start when it begins again: look twice before moving it.
                if (problem is not null)
                {
                    Thread.Sleep(50);
                    problem = File.Exists(companion) ? check(companion) : null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            if (problem is null)
            {
                continue;
            }

            try
            {
                var target = AsideName(companion);
                File.Move(companion, target);
                Log.Warning($"Saved state: {LogText.Escape(companion)} was not a valid {(suffix == "-wal" ? "write-ahead log" : "shared-memory file")} ({LogText.Escape(problem)}); moved it to {LogText.Escape(target)}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Saved state: {LogText.Escape(companion)} is not a valid companion file ({LogText.Escape(problem)}) and cannot be moved aside ({LogText.Escape(e.Message)}).");
            }
        }
    }

    private static string? WalProblem(string path)
    {
        var header = new byte[32];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.Length == 0)
            {
                return null;
            }

            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }

        if (read < header.Length)
        {
            return "shorter than a log's header";
        }

        uint magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683) || BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != 3007000)
        {
            return "no log header";
        }

        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (pageSize != 1 && (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0))
        {
            return "a page size no store has";
        }

        // The header's own checksum, in the byte order the magic number names.
        bool bigEndian = (magic & 1) == 1;
        uint s0 = 0;
        uint s1 = 0;
        for (int i = 0; i < 24; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(i)) : BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(i));
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(i + 4)) : BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(i + 4));
            s0 += x0 + s1;
            s1 += x1 + s0;
        }

        return s0 == BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) && s1 == BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28))
            ? null
            : "its header's checksum does not match";
    }

    private static string? ShmProblem(string path)
    {
        var header = new byte[96];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.Length == 0)
            {
                return null;
            }

            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }

        if (read < header.Length)
        {
            return "shorter than its header";
        }

        // Only the version word is looked at: a live file's other fields change under a reader's feet, and
        // it is 0 (not yet set up) or SQLite's version in both copies of the header in every real one.
        uint first = BinaryPrimitives.ReadUInt32LittleEndian(header);
        uint second = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(48));
        return first is 0 or 3007000 || second is 0 or 3007000 ? null : "no index header";
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{path}.bad-{stamp}-{n}");
        }

        return target;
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
