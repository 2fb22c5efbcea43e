/*
 * Passes the game's jump request and control mode to the character kit: the request is a static
 * flag shared by all instances, the mode is read live from the given control.
 */
using Korvastad.Driving;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;

namespace Korvastad.Platform;

/// <summary>Hands the walking character the game's jump request and control mode.</summary>
public sealed class JumpBinding : IJumpRequest
{
    private readonly GameControl _control;

    public JumpBinding(GameControl control)
    {
        _control = control;
    }

    public ControlMode ControlMode => _control.controlMode;

    public bool ConsumeJump()
    {
        if (!GameControl.jump)
        {
            return false;
        }

        // Clearing the flag here makes one request answer true once; later calls return false
        // until it is set again.
        GameControl.jump = false;
        return true;
    }
}
