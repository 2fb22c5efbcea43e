using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvastad.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Storage;

/// <summary>
/// The player's saved state in a SQLite file. Every key is cached in memory, so reads cost a dictionary
/// look-up; every set and delete is committed to the file before it returns, except inside a batch, whose
/// writes are committed together when it ends. A file that is not a readable
/// store is moved aside and a fresh store started, and when no file can be used at all the store keeps
/// everything in memory: opening never fails the game.
/// </summary>
public sealed class SqlitePrefStore : IPrefBackend
{
    // How long opening the store waits for another connection's lock. Once the game plays, no statement
    // waits at all: a write that finds the file locked fails at once and waits in memory.
    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    // After a failed write, later writes only go to memory for this long; the waiting ones are retried
    // from a timer thread at this pace, so the game's own thread never spends a frame on them.
    private static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(0.5);

    // At quit the waiting changes are given this long for the lock to be let go.
    private static readonly TimeSpan DefaultQuitWait = TimeSpan.FromSeconds(3);


    private readonly object _gate = new();
    private readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);

    // Keys whose value in memory differs from the file because their write failed; a key that is
    // listed here but no longer cached is to be deleted.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly SqlitePrefFile? _file;
    private readonly WalCheckpointer? _checkpointer;
    private readonly long _retryDelayTicks;
    private readonly PrefNotKept _notKept;

    // The keys written since the outermost batch began: on a failure they go back to unsaved together.
    private readonly HashSet<string> _batchKeys = new(StringComparer.Ordinal);
    private readonly TimeSpan _retryDelay;
    private readonly TimeSpan _quitWait;
    private readonly Runtime? _runtime;
    private Timer? _retryTimer;
    private long _retryAt;
    private PrefWriteTrace _slowest;
    private volatile bool _saveFailing;
    private bool _disposed;
    private int _batchDepth;
    private bool _inTransaction;

    /// <summary>Opens (or creates) the store file at <paramref name="filePath"/>, creating its folder if missing.</summary>
    public SqlitePrefStore(string filePath)
        : this(filePath, DefaultBusyTimeout, DefaultRetryDelay)
    {
    }

    internal SqlitePrefStore(string filePath, TimeSpan busyTimeout, TimeSpan retryDelay, TimeSpan? quitWait = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _retryDelay = retryDelay;
        _quitWait = quitWait ?? DefaultQuitWait;
        _runtime = Runtime.CurrentOrNull;
        _retryDelayTicks = (long)(retryDelay.TotalSeconds * Stopwatch.Frequency);
        _file = SqlitePrefFile.Open(FilePath, busyTimeout, _cache);
        if (_file is not null)
        {
            _file.SetBusyTimeout(TimeSpan.Zero);
            _checkpointer = new WalCheckpointer(_file.ConnectionString);
        }
        else
        {
            _notKept = PrefNotKept.CannotWrite;
        }
    }

    private SqlitePrefStore(string filePath, PrefNotKept why)
    {
        FilePath = Path.GetFullPath(filePath);
        _notKept = why;
        if (File.Exists(FilePath) && !SqlitePrefFile.LoadReadOnly(FilePath, DefaultBusyTimeout, _cache))
        {
            Log.Warning($"Saved state: {LogText.Escape(FilePath)} could not be read; this run starts from an empty game.");
        }
    }

    /// <summary>
    /// The saved game in <paramref name="dataDir"/> read once and then kept in memory only: for a copy of
    /// the game that must not write (another copy holds the folder).
    /// </summary>
    public static SqlitePrefStore ReadIntoMemory(string? dataDir, PrefNotKept why) => new(PrefLocation.StorePath(dataDir), why);

    /// <summary>Whether this run's writes are kept, and if not, why.</summary>
    public PrefNotKept NotKept => _notKept;

    /// <summary>Whether writes have been failing for a while; they wait in memory and are retried.</summary>
    public bool SavingHeldUp => _saveFailing;

    /// <summary>The store in <paramref name="dataDir"/> (the game's --data-dir), or in the default data folder.</summary>
    public static SqlitePrefStore OpenInDataDir(string? dataDir = null) => new(PrefLocation.StorePath(dataDir));

    /// <summary>The store file's full path.</summary>
    public string FilePath { get; }

    /// <summary>True when no file could be used and nothing will be kept after this run.</summary>
    public bool IsInMemory => _file is null;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _cache.ContainsKey(key);
        }
    }

    public bool TryGet(string key, out PrefKind kind, out long intValue, out double floatValue, out string? stringValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var entry))
            {
                kind = entry.Kind;
                intValue = entry.Int;
                floatValue = entry.Float;
                stringValue = entry.Text;
                return true;
            }
        }

        kind = default;
        intValue = 0;
        floatValue = 0;
        stringValue = null;
        return false;
    }

    public void SetInt(string key, int value) => Set(key, PrefEntry.OfInt(value));

    // float to double is exact, and the double read back casts to the same float.
    public void SetFloat(string key, float value) => Set(key, PrefEntry.OfFloat(value));

    public void SetString(string key, string value) => Set(key, PrefEntry.OfString(value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_cache.Remove(key) && (_unsaved.Count == 0 || !_unsaved.Contains(key)))
            {
                return;
            }

            if (_file is null)
            {
                return;
            }

            if (_batchDepth > 0)
            {
                WriteInBatch(key);
                return;
            }

            if (InBackoff())
            {
                _unsaved.Add(key);
                return;
            }

            try
            {
                _file.Delete(key);
            }
            catch (SqliteException e)
            {
                _unsaved.Add(key);
                NoteFailure($"the removal of '{key}'", e);
                return;
            }

            _unsaved.Remove(key);
            NoteSaved();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_file is not null && _batchDepth > 0)
            {
                var keys = new List<string>(_cache.Keys);
                _cache.Clear();
                foreach (var key in keys)
                {
                    WriteInBatch(key);
                }

                return;
            }

            if (_file is not null && !InBackoff())
            {
                try
                {
                    _file.DeleteAll();
                    _cache.Clear();
                    _unsaved.Clear();
                    NoteSaved();
                    return;
                }
                catch (SqliteException e)
                {
                    NoteFailure("the removal of all keys", e);
                }
            }

            if (_file is not null)
            {
                _unsaved.UnionWith(_cache.Keys);
            }

            _cache.Clear();
        }
    }

    public IReadOnlyList<(string Key, PrefKind Kind, string Value)> Dump()
    {
        lock (_gate)
        {
            var list = new List<(string Key, PrefKind Kind, string Value)>(_cache.Count);
            foreach (var (key, entry) in _cache)
            {
                list.Add((key, entry.Kind, entry.Printable()));
            }

            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Retries writes that failed earlier, once their back-off has passed.</summary>
    public void Idle()
    {
        lock (_gate)
        {
            if (!_disposed && _batchDepth == 0 && _unsaved.Count > 0 && !InBackoff())
            {
                Flush();
            }
        }
    }

    /// <summary>Starts a batch: its writes are committed together when the outermost batch ends.</summary>
    public void BeginBatch()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth++ > 0 || _file is null)
            {
                return;
            }

            _batchKeys.Clear();
            if (InBackoff())
            {
                return;
            }

            try
            {
                _file.Begin();
                _inTransaction = true;
            }
            catch (SqliteException e)
            {
                NoteFailure("a batch of changes", e);
            }
        }
    }

    /// <summary>Ends a batch; the outermost end commits every write made in it as one.</summary>
    public void CommitBatch()
    {
        lock (_gate)
        {
            if (_batchDepth == 0)
            {
                throw new InvalidOperationException("No batch of saved-state writes is open.");
            }

            if (--_batchDepth > 0 || _file is null)
            {
                return;
            }

            if (!_inTransaction)
            {
                // The batch's keys are among the unsaved ones and go together at the next retry.
                _batchKeys.Clear();
                return;
            }

            _inTransaction = false;
            try
            {
                _file.Commit();
            }
            catch (SqliteException e)
            {
                _file.Rollback();
                _unsaved.UnionWith(_batchKeys);
                _batchKeys.Clear();
                NoteFailure("a batch of changes", e);
                return;
            }

            foreach (var key in _batchKeys)
            {
                _unsaved.Remove(key);
            }

            _batchKeys.Clear();
            NoteSaved();
        }
    }

    internal WalCheckpointer? Checkpointer => _checkpointer;

    /// <summary>Checkpoints the store's own thread has finished: for the benchmark, which times the writes after one.</summary>
    public long CheckpointsDone => (_checkpointer?.Progress ?? 0) >> 1;

    /// <summary>Writes what is still unsaved, stops the checkpoint thread, folds the log into the file and closes it.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _retryTimer?.Dispose();
        _checkpointer?.Dispose();
        lock (_gate)
        {
            if (_file is null)
            {
                return;
            }

            if (_unsaved.Count > 0)
            {
                // SQLite's own busy handler waits in small steps until the lock is let go or the time is up.
                _file.SetBusyTimeout(_quitWait);
                bool written = Flush();
                _file.SetBusyTimeout(TimeSpan.Zero);
                if (!written)
                {
                    var lost = new List<string>(_unsaved);
                    lost.Sort(StringComparer.Ordinal);
                    Log.Warning(string.Create(
                        CultureInfo.InvariantCulture,
                        $"Saved state: {_unsaved.Count} change(s) could not be written to {LogText.Escape(FilePath)} and are lost."));
                    Log.Warning(string.Create(
                        CultureInfo.InvariantCulture,
                        $"Saved state: waited {_quitWait.TotalSeconds:0.#} s at quit; not kept from this run: {LogText.Escape(string.Join(", ", lost))}."));
                }
            }

            _file.Dispose();
        }
    }

    /// <summary>
    /// The slowest single write since the last call, with where its time went, and starts over: for the
    /// benchmark, which must put a slow write down to a cause.
    /// </summary>
    public PrefWriteTrace TakeSlowestWrite()
    {
        lock (_gate)
        {
            var slowest = _slowest;
            _slowest = default;
            return slowest;
        }
    }

    private void Set(string key, in PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        long called = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            long locked = Stopwatch.GetTimestamp();
            ObjectDisposedException.ThrowIf(_disposed, this);
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_cache, key, out var existed);

            // Games write the same value again and again (every frame, every menu visit); it is on disk already.
            if (existed && slot.SameAs(entry) && (_unsaved.Count == 0 || !_unsaved.Contains(key)))
            {
                return;
            }

            slot = entry;
            if (_file is null)
            {
                return;
            }

            if (_batchDepth > 0)
            {
                WriteInBatch(key);
                return;
            }

            if (InBackoff())
            {
                _unsaved.Add(key);
                return;
            }

            bool restartsLog = _checkpointer?.LogRestartPending ?? false;
            long progress = _checkpointer?.Progress ?? 0;
            long writing = Stopwatch.GetTimestamp();
            try
            {
                _file.Write(key, entry);
            }
            catch (SqliteException e)
            {
                _unsaved.Add(key);
                NoteFailure($"'{key}'", e);
                return;
            }

            long written = Stopwatch.GetTimestamp();
            if (_unsaved.Count > 0)
            {
                _unsaved.Remove(key);
            }

            NoteSaved();
            long total = Stopwatch.GetTimestamp() - called;
            if (total > _slowest.TotalTicks)
            {
                long after = _checkpointer?.Progress ?? 0;
                _slowest = new PrefWriteTrace(key, total, locked - called, writing - locked, written - writing, Stopwatch.GetTimestamp() - written, restartsLog, (progress & 1) != 0 || after != progress);
            }
        }
    }

    private bool InBackoff() => _saveFailing && Stopwatch.GetTimestamp() < _retryAt;

    private void NoteFailure(string what, SqliteException e)
    {
        _retryAt = Stopwatch.GetTimestamp() + _retryDelayTicks;
        _retryTimer ??= new Timer(static state => ((SqlitePrefStore)state!).RetryFromTimer(), this, _retryDelay, _retryDelay);
        if (_saveFailing)
        {
            return;
        }

        _saveFailing = true;
        Log.Warning($"Saved state: could not write {LogText.Escape(what)} to {LogText.Escape(FilePath)} ({LogText.Escape(e.Message)}); keeping changes in memory and trying again later.");
    }

    private void NoteSaved()
    {
        _checkpointer?.NoteCommit();
        if (_saveFailing)
        {
            _saveFailing = false;
            Log.Info($"Saved state: writing to {LogText.Escape(FilePath)} works again.");
        }

        if (_unsaved.Count > 0)
        {
            Flush();
        }
    }

    /// <summary>
    /// The waiting changes tried again from the timer's thread, under the same gate as the game's writes; a
    /// try fails at once while the file is locked, so the game's thread is never held by more than it.
    /// </summary>
    private void RetryFromTimer()
    {
        var previous = Runtime.CurrentOrNull;
        _runtime?.MakeCurrent();
        try
        {
            lock (_gate)
            {
                if (!_disposed && _batchDepth == 0 && _unsaved.Count > 0 && !InBackoff())
                {
                    Flush();
                }
            }
        }
        finally
        {
            if (previous is null)
            {
                Runtime.ClearCurrent();
            }
            else
            {
                previous.MakeCurrent();
            }
        }
    }

    /// <summary>Writes a key's cached value (or its absence) inside the open batch; on a failure the whole batch waits.</summary>
    private void WriteInBatch(string key)
    {
        _batchKeys.Add(key);
        if (!_inTransaction)
        {
            _unsaved.Add(key);
            return;
        }

        try
        {
            if (_cache.TryGetValue(key, out var entry))
            {
                _file!.Write(key, entry);
            }
            else
            {
                _file!.Delete(key);
            }
        }
        catch (SqliteException e)
        {
            _file!.Rollback();
            _inTransaction = false;
            _unsaved.UnionWith(_batchKeys);
            NoteFailure($"'{key}'", e);
        }
    }

    /// <summary>
    /// Writes every unsaved key in one transaction, so writes that failed together (a batch) are retried
    /// together; false when it fails again (they all wait for the next try).
    /// </summary>
    private bool Flush()
    {
        if (_file is null || _unsaved.Count == 0)
        {
            return true;
        }

        var keys = _unsaved.ToArray();
        try
        {
            _file.Begin();
            foreach (var key in keys)
            {
                if (_cache.TryGetValue(key, out var entry))
                {
                    _file.Write(key, entry);
                }
                else
                {
                    _file.Delete(key);
                }
            }

            _file.Commit();
        }
        catch (SqliteException e)
        {
            _file.Rollback();
            NoteFailure($"{keys.Length} unsaved change(s)", e);
            return false;
        }

        _unsaved.Clear();
        _checkpointer?.NoteCommit();
        if (_saveFailing)
        {
            _saveFailing = false;
            Log.Info($"Saved state: writing to {LogText.Escape(FilePath)} works again.");
        }

        return true;
    }
}

/// <summary>
/// One write's time (stopwatch ticks): waiting for the store's lock, the bookkeeping before the commit, the
/// commit itself and the bookkeeping after it; and whether it was the first commit after a whole checkpoint,
/// which starts the log file over, and whether the checkpoint thread was at work while it ran (its syncs
/// share the file system's journal with the commit's write).
/// </summary>
public readonly record struct PrefWriteTrace(string? Key, long TotalTicks, long LockWaitTicks, long BeforeCommitTicks, long CommitTicks, long AfterCommitTicks, bool RestartedLog, bool DuringCheckpoint);
