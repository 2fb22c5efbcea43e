using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Korvastad.Engine.Tests.Storage;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvastad-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StorePath => System.IO.Path.Combine(Path, PrefLocation.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A probe still closing its files; the temp folder is cleaned by the system eventually.
        }
    }
}

/// <summary>
/// A game run on the test's thread whose saved state is a store at a given path, with the debug log
/// kept for reading.
/// </summary>
internal sealed class StoreRun : IDisposable
{
    private readonly string _path;
    private readonly Func<string, SqlitePrefStore> _open;

    public StoreRun(string path, Func<string, SqlitePrefStore>? open = null)
    {
        _path = path;
        _open = open ?? (p => new SqlitePrefStore(p));
        Runtime = new Runtime { LogSink = Log };
        Runtime.MakeCurrent();
        Store = Open();
    }

    public BufferLogSink Log { get; } = new();

    public Runtime Runtime { get; }

    public SqlitePrefStore Store { get; private set; }

    /// <summary>Closes the store and opens the file again, as the next start of the game would.</summary>
    public void Reopen()
    {
        Store.Dispose();
        Store = Open();
    }

    public void Dispose()
    {
        Store.Dispose();
        Runtime.ClearCurrent();
    }

    private SqlitePrefStore Open()
    {
        var store = _open(_path);
        Runtime.Prefs = store;
        return store;
    }
}

internal static class StoreFiles
{
    /// <summary>SQLite's full check of a store file, read with a connection of its own.</summary>
    public static string IntegrityCheck(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
        {
            lines.Add(reader.GetString(0));
        }

        return string.Join("; ", lines);
    }
}
