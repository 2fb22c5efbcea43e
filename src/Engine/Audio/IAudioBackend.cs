using Korvastad.Engine.Core;

namespace Korvastad.Engine.Audio;

/// <summary>Plays the running scene's sound sources on a real device; the window host calls it once a frame.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no sound device: the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Brings what is audible in line with the scene's sources and listener.</summary>
    void Update(Runtime runtime);
}
