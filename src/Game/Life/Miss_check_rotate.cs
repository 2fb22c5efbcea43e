using Korvastad.Engine.Core;

namespace Korvastad.Life;

/// <summary>Spins a marker about the vertical axis, upright whatever it hangs from.</summary>
public sealed class Miss_check_rotate : Component
{
    public float spin_speed = 50f;
    public float rotate_y;

    protected override void Update()
    {
        rotate_y += spin_speed * Time.DeltaTime;
        Transform.Rotation = MathX.Euler(0f, rotate_y, 0f);
    }
}
