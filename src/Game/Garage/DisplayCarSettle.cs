using Korvastad.Engine.Core;

namespace Korvastad.Garage;

/// <summary>
/// Brings the garage's display car back down onto its turntable after the small hop that marks a change,
/// falling the way a dropped car would.
/// </summary>
public sealed class DisplayCarSettle : Component
{
    private const float Gravity = 9.81f;

    private float _fallSpeed;

    /// <summary>The local height the car rests at on the stand.</summary>
    public float RestHeight { get; set; }

    protected override void Update()
    {
        var place = Transform.LocalPosition;
        if (place.Y <= RestHeight)
        {
            _fallSpeed = 0f;
            if (place.Y < RestHeight)
            {
                Transform.LocalPosition = place with { Y = RestHeight };
            }

            return;
        }

        _fallSpeed += Gravity * Time.DeltaTime;
        Transform.LocalPosition = place with { Y = MathF.Max(RestHeight, place.Y - (_fallSpeed * Time.DeltaTime)) };
    }
}
