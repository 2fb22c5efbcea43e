namespace Korvastad.Engine.Core;

/// <summary>
/// A component with work that must be done once the scene has been built and before any component of it
/// wakes: its early and late start steps all find that work done. Called once per load, on components of
/// active and inactive objects alike, in the order their objects were made.
/// </summary>
public interface ISceneLoadStep
{
    void OnSceneLoaded();
}
