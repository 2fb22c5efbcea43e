using System.Text;

namespace Korvastad.Engine.Core;

/// <summary>
/// Appends every log line to a file, flushed line by line so a crash keeps what led to it. Past a size the file
/// is moved aside as NAME.1 (NAME.1 to NAME.2 and so on) and a new one begun; only the newest few old files are
/// kept, so a game played for years never fills the disk with its log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>A megabyte holds hours of play's lines and opens at once in any text editor.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Old files kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private FileStream? _stream;
    private StreamWriter? _writer;

    /// <summary>Opens (or goes on with) the file at <paramref name="path"/>; a file that cannot be written leaves <see cref="Failure"/> set and the sink silent.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = path;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        lock (_gate)
        {
            Open();
            if (_stream != null && _stream.Length >= _maxBytes)
            {
                Rotate();
            }
        }
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened or written (null while it can).</summary>
    public string? Failure { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null || _stream == null)
            {
                return;
            }

            try
            {
                _writer.WriteLine(ConsoleLogSink.Line(level, message));
                _writer.Flush();
                if (_stream.Length >= _maxBytes)
                {
                    Rotate();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game; the terminal still gets its warnings.
                Failure = ex.Message;
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Close();
        }
    }

    private void Open()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Shared, so a second copy of the game on the same folder can still add its lines.
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(_stream, Utf8) { NewLine = "\n" };
            Failure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failure = ex.Message;
            Close();
        }
    }

    private void Close()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }

        _writer = null;
        _stream?.Dispose();
        _stream = null;
    }

    private void Rotate()
    {
        Close();
        try
        {
            if (_keptFiles == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete(Path + "." + _keptFiles.ToString(System.Globalization.CultureInfo.InvariantCulture));
                for (int i = _keptFiles - 1; i >= 1; i--)
                {
                    string from = Path + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (File.Exists(from))
                    {
                        File.Move(from, Path + "." + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: true);
                    }
                }

                File.Move(Path, Path + ".1", overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another copy may have just rotated it; going on in the same file is harmless.
        }

        Open();
    }
}
