using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;

namespace Korvastad.App;

/// <summary>A recording of the run's mix into a WAV file for as long as it is held; disposing ends it.</summary>
internal sealed class AudioRecording : IDisposable
{
    private readonly Runtime _runtime;
    private readonly WavRecorder _recorder;

    private AudioRecording(Runtime runtime, WavRecorder recorder)
    {
        _runtime = runtime;
        _recorder = recorder;
        runtime.Audio.AddSink(recorder);
    }

    /// <summary>Starts recording; null (the reason logged) when the file cannot be written, and the game plays on.</summary>
    public static AudioRecording? Start(Runtime runtime, string path)
    {
        var recorder = WavRecorder.Open(path);
        return recorder == null ? null : new AudioRecording(runtime, recorder);
    }

    public void Dispose()
    {
        _runtime.Audio.RemoveSink(_recorder);
        _recorder.Dispose();
        Log.Info($"Sound recorded to {_recorder.Path}.");
    }
}
