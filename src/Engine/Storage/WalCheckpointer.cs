using Korvastad.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Storage;

/// <summary>
/// Folds the store's write-ahead log back into the file from a thread of its own, so no commit on the
/// game's thread ever has to do it. It wakes after a batch of commits, or every few seconds when any
/// commit happened since the last checkpoint.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    // A small commit adds about one page to the log, so this keeps it near four megabytes. Checkpoints
    // are kept this rare because the first commit after each one starts the log over and syncs its
    // header on the game's thread.
    private const long CommitsPerCheckpoint = 1024;

    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    private readonly string _connectionString;
    private readonly Runtime? _runtime;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private long _commits;
    private volatile bool _stopping;

    public WalCheckpointer(string connectionString)
    {
        _connectionString = connectionString;
        _runtime = Runtime.CurrentOrNull;
        _thread = new Thread(Run) { IsBackground = true, Name = "Saved-state checkpoints" };
        _thread.Start();
    }

    public void NoteCommit()
    {
        if (Interlocked.Increment(ref _commits) % CommitsPerCheckpoint == 0)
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
                _wake.WaitOne(Interval);
                if (_stopping)
                {
                    break;
                }

                var commits = Interlocked.Read(ref _commits);
                if (commits == done)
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
                    }

                    checkpoint.ExecuteNonQuery();
                    done = commits;
                    failing = false;
                }
                catch (SqliteException e)
                {
                    if (!failing)
                    {
                        Log.Warning($"Saved state: background checkpoint failed ({e.Message}); the log file grows until one succeeds.");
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
