namespace Korvastad.Engine.Controls;

/// <summary>
/// Which input the player's kits obey. The members keep the names and numbers of the game's data model
/// (its `controlMode` field is of this type), so they read the same in both halves.
/// </summary>
public enum ControlMode
{
    /// <summary>The kits read their rows of the controls table themselves.</summary>
    simple = 1,

    /// <summary>The game's on-screen controls drive, and their keys go through the buttons.</summary>
    touch = 2,
}
