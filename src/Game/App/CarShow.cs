using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Scenes.City;

namespace Korvastad.App;

/// <summary>
/// Not part of the game: the real city at noon with the player's car in the car park turned before a camera
/// that stands still for <see cref="ViewSeconds"/> at each of its four sides, then the traffic's body styles in
/// a row, then the car backing (reversing lamps) and held on its brakes (brake lamps), so the README's pictures
/// of the cars come from <c>--scene car_show</c> and a script.
/// </summary>
internal static class CarShow
{
    public const int SceneIndex = 120;

    public const string SceneName = "car_show";

    /// <summary>How long each view holds: a script takes its picture within each.</summary>
    public const float ViewSeconds = 2f;

    // The car park's far corners, away from the house dealer's stand, whose greeting would cover the pictures.
    private static readonly Vector3 CarAt = new(1024f, CityLayout.CarHeightOnRoad + 0.3f, 740f);
    private static readonly Vector3 RowStart = new(988f, CityLayout.CarHeightOnRoad + 0.3f, 731f);
    private const float RowSpacing = 3.2f;

    private static readonly CarShape[] Styles = [CarShape.Sedan, CarShape.Hatch, CarShape.Van, CarShape.Taxi];

    private static readonly Color[] StylePaints =
    [
        new(0.12f, 0.25f, 0.6f),
        new(0.15f, 0.45f, 0.25f),
        new(0.85f, 0.85f, 0.82f),
        new(0.85f, 0.65f, 0.15f),
    ];

    public static void Register(SceneManager scenes) =>
        scenes.Register(SceneIndex, SceneName, Build, checkWiringOf: typeof(CarShow).Assembly);

    private static void Build(Scene scene)
    {
        CityScene.Build(scene);
        new GameObject("car_show", scene).AddComponent<Stage>();
    }

    private sealed class Stage : Component
    {
        private const float SetUpAt = 0.5f;
        private readonly VehicleInputState _input = new();
        private float _time;
        private bool _placed;
        private Rigidbody? _car;

        protected override void Update()
        {
            _time += Time.DeltaTime;
            if (!_placed && _time > SetUpAt)
            {
                _placed = true;
                SetUp();
            }

            if (_car == null)
            {
                return;
            }

            // Backing for one view, then held on the handbrake for the next.
            float view = (_time - SetUpAt) / ViewSeconds;
            _input.Throttle = view >= 5f && view < 6f ? -0.5f : 0f;
            _input.Handbrake = view >= 6f;
        }

        protected override void LateUpdate()
        {
            var eye = GameObject.Find(Camera.MainObjectName)?.Transform;
            if (!_placed || eye == null || _car == null)
            {
                return;
            }

            int view = (int)((_time - SetUpAt) / ViewSeconds);
            var car = _car.Transform;
            if (view == 4)
            {
                var middle = RowStart + new Vector3(RowSpacing * 1.5f, 0.4f, 0f);
                eye.Position = middle + new Vector3(-4f, 3f, 9.5f);
                eye.LookAt(middle);
                return;
            }

            // Four sides a quarter turn apart, each a little off square so the car shows its depth; then its tail.
            float yaw = view < 4 ? 20f + (90f * view) : 195f;
            var offset = Vector3.Transform(new Vector3(0f, 2.1f, 5.6f), MathX.Euler(0f, yaw, 0f));
            var target = car.Position + new Vector3(0f, 0.15f, 0f);
            eye.Position = car.TransformPoint(offset) - car.Position + target;
            eye.LookAt(target);
        }

        private void SetUp()
        {
            // The show places its own camera: the followers that would move it stand down.
            var onFoot = GameObject.Scene.FindComponent<PlayerCamera>();
            if (onFoot != null)
            {
                onFoot.Enabled = false;
            }

            var driving = GameObject.Scene.FindComponent<VehicleCamera>();
            if (driving != null)
            {
                driving.Enabled = false;
            }

            _car = GameObject.Find(CityActors.CarName)?.GetComponent<Rigidbody>();
            if (_car != null)
            {
                _car.Position = CarAt;
                _car.Rotation = MathX.Euler(0f, 0f, 0f);
                _car.Velocity = Vector3.Zero;
                var controller = _car.GetComponent<VehicleController>();
                if (controller != null)
                {
                    controller.Input = _input;
                }
            }

            for (int i = 0; i < Styles.Length; i++)
            {
                var at = RowStart + new Vector3(i * RowSpacing, 0f, 0f);
                CarFactory.CreateTrafficCar("show_car_" + Styles[i], at, 0f, new CarLook { Shape = Styles[i], Paint = StylePaints[i] });
            }
        }
    }
}
