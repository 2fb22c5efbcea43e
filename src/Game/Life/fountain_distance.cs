using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Life;

/// <summary>Runs a fountain's water only while the camera is within 45, looked at every 2 s.</summary>
public sealed class fountain_distance : Component
{
    public const float RunDistance = 45f;

    public GameObject main_camera = null!;
    [SetAtRunTime] public ParticleSystem? particleObject;

    protected override void Start()
    {
        particleObject = GetComponent<ParticleSystem>();
        StartRoutine(Check_player_distance());
    }

    private IEnumerator<Wait> Check_player_distance()
    {
        while (true)
        {
            yield return Wait.ForSeconds(2.0);
            if (particleObject == null || main_camera == null)
            {
                continue;
            }

            // A running fountain near the camera keeps running: stopping it at every other look would make the
            // water stutter on and off while the player stands beside it.
            bool near = Vector3.Distance(Transform.Position, main_camera.Transform.Position) < RunDistance;
            if (near && !particleObject.IsPlaying)
            {
                particleObject.Play();
            }
            else if (!near && particleObject.IsPlaying)
            {
                particleObject.Stop();
            }
        }
    }
}
