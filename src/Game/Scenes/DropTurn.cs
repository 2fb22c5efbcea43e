using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Scenes;

/// <summary>Turns a part drop slowly on the spot, so it catches the eye from afar.</summary>
internal sealed class DropTurn : Component
{
    private const float DegreesPerSecond = 60f;

    private float _yaw;

    protected override void Update()
    {
        _yaw = MathX.Wrap360(_yaw + (DegreesPerSecond * Time.DeltaTime));
        Transform.LocalEulerAngles = new Vector3(0f, _yaw, 0f);
    }
}
