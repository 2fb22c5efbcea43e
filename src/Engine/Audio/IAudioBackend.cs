using Korvastad.Engine.Core;

namespace Korvastad.Engine.Audio;

/// <summary>Plays the run's mix on a real device; the window host calls it once a frame, after the frame's step.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no sound device: the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Hands the device what the mix made since the last call.</summary>
    void Update(Runtime runtime);
}
