using Korvastad.Engine.Core;
using Korvastad.Engine.UI;


namespace Korvastad.Flow;

/// <summary>A full-screen overlay that fades out during the first two seconds of its life, then removes itself.</summary>
public sealed class blackout_display : Component
{
    [SetAtRunTime] public UiImage? Image;
    public float globaltime;

    protected override void Start()
    {
        Image = GetComponent<UiImage>();
        globaltime = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        globaltime += dt;
        if (globaltime > 0.1f && Image != null)
        {
            var colour = Image.Color;
            Image.Color = colour with { A = Math.Clamp(colour.A - (0.6f * dt), 0f, 1f) };
        }

        if (globaltime > 2f)
        {
            Destroy(GameObject);
        }
    }
}
