namespace Korvastad.Driving;

/// <summary>Which input the kits use: the keyboard directly, or the game's on-screen controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}
