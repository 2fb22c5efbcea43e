using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Life;

/// <summary>Paints a traffic car in one of a list of colours, on its own copy of the body's material.</summary>
public sealed class AIcar_randomcolor : Component
{
    [SetAtRunTime] public MeshRenderer? thisRenderer;
    public Color[] car_colors = [];

    private bool _started;

    // The copy is made as the car is built, while the city loads, so a parked car first sent out later does
    // not bring a new material to the renderer in the middle of a drive; the colour is still drawn when it starts.
    protected override void Awake()
    {
        thisRenderer ??= GetComponent<MeshRenderer>();
        if (thisRenderer == null || car_colors.Length == 0)
        {
            return;
        }

        var own = thisRenderer.Material;
        var model = GameObject.GetComponentInParent<CarModel>();
        if (model != null)
        {
            model.BodyPaint = own;
        }
    }

    protected override void Start()
    {
        _started = true;
        Paint();
    }

    // A car the traffic parked and brought back is another car to the player: it wears a new colour.
    protected override void OnEnable()
    {
        if (_started)
        {
            Paint();
        }
    }

    private void Paint()
    {
        thisRenderer ??= GetComponent<MeshRenderer>();
        if (thisRenderer == null || car_colors.Length == 0)
        {
            return;
        }

        var own = thisRenderer.Material;
        var colour = car_colors[GameObject.Scene.Runtime.Random.Range(0, car_colors.Length - 1)];

        // A taxi keeps its livery; the colour is drawn all the same, so every later draw of the run stays as it was.
        var model = GameObject.GetComponentInParent<CarModel>();
        own.Color = model?.Livery ?? colour;

        // The doors and panels of the same car wear the same copy, so the whole body is one colour.
        if (model != null)
        {
            model.BodyPaint = own;
        }
    }
}
