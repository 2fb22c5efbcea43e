using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Characters;

/// <summary>
/// Something a vehicle can seat: while seated it stands still, its body is kinematic and its colliders are
/// off, so the car can carry it; unseated it walks again. The vehicle kit looks for this by name.
/// </summary>
public interface ISeatable
{
    void SetSeated(bool seated);
}

/// <summary>A camera that follows a target; the vehicle kit hands the target over and switches it on and off.</summary>
public interface IFollowCamera
{
    Transform? Target { get; set; }
}

/// <summary>
/// The game's side of the walking character's jump. In the touch control mode the walker asks for the
/// request every frame: a true answer clears it and jumps once. In the simple mode the walker reads its
/// jump row of the controls table itself and never asks.
/// </summary>
public interface IJumpRequest
{
    ControlMode ControlMode { get; }

    /// <summary>True once per request: the request is cleared by the call that returns it.</summary>
    bool ConsumeJump();
}
