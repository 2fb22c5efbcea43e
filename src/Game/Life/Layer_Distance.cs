using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Life;

/// <summary>Gives the camera on this object its draw distance per layer (0 leaves a layer at the far plane).</summary>
public sealed class Layer_Distance : Component
{
    public float[] distances = new float[Camera.LayerCount];

    private Camera? _camera;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_camera == null)
        {
            return;
        }

        var cull = _camera.LayerCullDistances;
        int count = Math.Min(cull.Length, distances.Length);
        for (int i = 0; i < count; i++)
        {
            cull[i] = distances[i];
        }
    }
}
