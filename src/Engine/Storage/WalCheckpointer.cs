using Korvastad.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Storage;

/// <summary>
/// Folds the store's write-ahead log back into the file from a thread of its own, so no commit on the
/// game's thread ever has to do it, and at a quiet moment: a checkpoint's syncs go through the file
/// system's journal, and a commit made while one runs was seen waiting milliseconds for it in its write.
/// So it waits until no commit has come for a little while (the game saves in short bursts seconds
/// apart), and only a log that has grown very long is folded in while commits keep coming.
/// A log folded in whole is started over by this thread too: the first write into a fresh log syncs the
/// log's header before anything else goes in, and left to the game that sync would fall on the first
/// save of every burst. The log's file keeps its size, so the game's commits overwrite blocks the file
/// already has instead of growing it.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    // A small commit adds about one page to the log: this bounds it near sixteen megabytes when the game
    // never pauses its writes.
    private const long ForcedAfterCommits = 4096;

    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);

    private readonly string _connectionString;
    private readonly Runtime? _runtime;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly long _quietTicks = (long)(Quiet.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
    private long _commits;
    private long _lastCommit;
    private int _restartPending;
    private int _running;
    private int _finished;
    private volatile bool _stopping;

    public WalCheckpointer(string connectionString)
    {
        _connectionString = connectionString;
        _runtime = Runtime.CurrentOrNull;
        _thread = new Thread(Run) { IsBackground = true, Name = "Saved-state checkpoints" };
        _thread.Start();
    }

    /// <summary>
    /// A checkpoint has folded the whole log in since the last commit, so the next commit starts the log over.
    /// </summary>
    public bool LogRestartPending => Volatile.Read(ref _restartPending) != 0;

    /// <summary>Checkpoints begun and not yet done, plus those done: a write that sees either change overlapped one.</summary>
    public long Progress => ((long)Volatile.Read(ref _finished) << 1) | (uint)Volatile.Read(ref _running);

    /// <summary>Raised on the checkpoint thread after each checkpoint, with that thread's managed id.</summary>
    internal event Action<int>? Checkpointed;

    public void NoteCommit()
    {
        Volatile.Write(ref _restartPending, 0);
        Volatile.Write(ref _lastCommit, System.Diagnostics.Stopwatch.GetTimestamp());
        if (Interlocked.Increment(ref _commits) % ForcedAfterCommits == 0)
        {
            _wake.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    private static void Prepare(SqliteConnection connection)
    {
        // The game's own settings: the restart's commit is no more and no less durable than the game's.
        // No busy wait: when the game is writing, its commit starts the log over and this thread steps aside.
        using var settings = connection.CreateCommand();
        settings.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = 0";
        settings.ExecuteNonQuery();
    }

    private void Run()
    {
        // Log lines from this thread belong to the same run as the game's.
        _runtime?.MakeCurrent();
        SqliteConnection? connection = null;
        SqliteCommand? checkpoint = null;
        var done = 0L;
        var failing = false;
        try
        {
            while (true)
            {
                _wake.WaitOne(Quiet);
                if (_stopping)
                {
                    break;
                }

                var commits = Interlocked.Read(ref _commits);
                if (commits == done)
                {
                    continue;
                }

                bool quiet = System.Diagnostics.Stopwatch.GetTimestamp() - Volatile.Read(ref _lastCommit) >= _quietTicks;
                if (!quiet && commits - done < ForcedAfterCommits)
                {
                    continue;
                }

                try
                {
                    if (checkpoint is null)
                    {
                        connection = new SqliteConnection(_connectionString);
                        connection.Open();
                        checkpoint = connection.CreateCommand();

                        // PASSIVE never waits for the game's connection and never blocks its commits.
                        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                        Prepare(connection);
                    }

                    Volatile.Write(ref _running, 1);
                    try
                    {
                        bool whole;
                        using (var result = checkpoint.ExecuteReader())
                        {
                            // busy, frames in the log, frames folded in: all folded means the log starts over.
                            whole = result.Read() && result.GetInt64(0) == 0 && result.GetInt64(1) == result.GetInt64(2);
                        }

                        if (whole)
                        {
                            Volatile.Write(ref _restartPending, 1);

                            // A commit that came meanwhile has started the log over itself.
                            if (Interlocked.Read(ref _commits) == commits && SqlitePrefFile.StartLogOver(connection!))
                            {
                                Volatile.Write(ref _restartPending, 0);
                            }
                        }
                    }
                    finally
                    {
                        Volatile.Write(ref _running, 0);
                        Interlocked.Increment(ref _finished);
                    }

                    done = commits;
                    Checkpointed?.Invoke(Environment.CurrentManagedThreadId);
                    failing = false;
                }
                catch (SqliteException e)
                {
                    if (!failing)
                    {
                        Log.Warning($"Saved state: background checkpoint failed ({LogText.Escape(e.Message)}); the log file grows until one succeeds.");
                        failing = true;
                    }

                    checkpoint?.Dispose();
                    connection?.Dispose();
                    checkpoint = null;
                    connection = null;
                }
            }
        }
        finally
        {
            checkpoint?.Dispose();
            connection?.Dispose();
            Runtime.ClearCurrent();
        }
    }
}
