/*
 * Converts the mix's float samples to 16-bit PCM and appends them to a file behind a fixed-size
 * header. Opening writes a header for zero bytes of data, each write adds to a running byte count,
 * and the header writer turns that count into the stored lengths. The first I/O error while
 * writing samples stops the recording for good but leaves the game running. The scratch buffer,
 * counters and file position are shared without a lock, so calls must not overlap.
 */
using System.Buffers.Binary;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Audio;

/// <summary>
/// Writes the mix into a 16-bit stereo WAV file as it is made, so a tester can listen to exactly what the game
/// played. The header's lengths are written again every second and at the end, so a run that is killed still
/// leaves a file that plays up to its last second.
/// </summary>
public sealed class WavRecorder : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;

    private readonly FileStream _file;
    private byte[] _bytes = new byte[4 * 4096];
    private long _dataBytes;
    private long _sinceHeader;
    private bool _failed;

    private WavRecorder(FileStream file, string path)
    {
        _file = file;
        Path = path;
        // Must come before any samples: it leaves the file position at byte 44, where the data
        // begins.
        WriteHeader();
    }

    public string Path { get; }

    /// <summary>Opens the file for writing; null (with the reason logged) when it cannot be.</summary>
    public static WavRecorder? Open(string path)
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // An existing file is overwritten, and other programs may read this one while it
            // grows.
            return new WavRecorder(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The sound cannot be recorded to {path}: {ex.Message}");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_failed)
        {
            return;
        }

        int size = stereo.Length * 2;
        if (size > _bytes.Length)
        {
            _bytes = new byte[size];
        }

        for (int i = 0; i < stereo.Length; i++)
        {
            // Without the clamp a sample of 1.5 would scale to about 49150, past what a short
            // holds.
            float s = Math.Clamp(stereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(s * 32767f));
        }

        try
        {
            _file.Write(_bytes, 0, size);
            _dataBytes += size;
            _sinceHeader += size;
            // A stereo frame takes 4 bytes, so this is one second of sound, not of clock time.
            if (_sinceHeader >= AudioMixer.SampleRate * 4)
            {
                _sinceHeader = 0;
                WriteHeader();
            }
        }
        catch (IOException ex)
        {
            _failed = true;
            Log.Error($"Recording the sound to {Path} stopped: {ex.Message}");
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_failed)
            {
                WriteHeader();
            }

            _file.Dispose();
        }
        catch (IOException ex)
        {
            Log.Error($"The sound recording {Path} could not be finished: {ex.Message}");
        }
    }

    private void WriteHeader()
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        // Capped so that adding 36 below cannot overflow; samples past the cap are still written
        // but not counted.
        int data = (int)Math.Min(_dataBytes, int.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(header);
        // The RIFF length leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], AudioMixer.SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], data);
        // The first call finds position 0 and moves on to 44; later calls return to the end of the
        // data, so the next samples append.
        long at = Math.Max(_file.Position, HeaderBytes);
        _file.Position = 0;
        _file.Write(header);
        _file.Position = at;
        _file.Flush();
    }
}
