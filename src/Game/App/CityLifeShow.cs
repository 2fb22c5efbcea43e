using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Traffic;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Scenes.City;

namespace Korvastad.App;

/// <summary>
/// Not part of the game: the real city with a moment of its street life put in front of the walking player's
/// camera, so the README's pictures of it can be taken with <c>--scene life_...</c> and a script. The people
/// are the city's own pedestrians and do what they do in the game; only the moment is chosen.
/// </summary>
internal static class CityLifeShow
{
    public enum Act
    {
        /// <summary>One on the phone, one drinking, one waving at the car parked beside the player.</summary>
        Errands,

        /// <summary>A slow bump knocks one over; it runs off once up.</summary>
        Bump,

        /// <summary>A hard hit: the limp body, gone 10 s later.</summary>
        Hit,

        /// <summary>The car runs into a lamp post, then into a bin.</summary>
        Props,

        /// <summary>A talking pair outside the mall's door.</summary>
        Talk,

        /// <summary>Four passers-by stopped in a row before the player, facing the camera.</summary>
        People,

        /// <summary>A man and a woman stopped close to the camera, for their faces and hands.</summary>
        Faces,
    }

    public const int FirstSceneIndex = 91;

    // The north pavement of Mill Street, looking east along it, the player's car at the kerb beside.
    private static readonly Vector3 StagePosition = new(1000f, 20.5f, 783.4f);
    private const float StageYaw = 90f;

    public static readonly (string Name, Act Act)[] Scenes =
    [
        ("life_errands", Act.Errands),
        ("life_bump", Act.Bump),
        ("life_hit", Act.Hit),
        ("life_props", Act.Props),
        ("life_talk", Act.Talk),
        ("life_people", Act.People),
        ("life_faces", Act.Faces),
    ];

    public static void Register(SceneManager scenes)
    {
        for (int i = 0; i < Scenes.Length; i++)
        {
            var act = Scenes[i].Act;
            scenes.Register(FirstSceneIndex + i, Scenes[i].Name, scene => Build(scene, act), checkWiringOf: typeof(CityLifeShow).Assembly);
        }
    }

    private static void Build(Scene scene, Act act)
    {
        CityScene.Build(scene);
        new GameObject("life_show", scene).AddComponent(new Stage { Play = act });
    }

    private sealed class Stage : Component
    {
        private readonly List<AICharacterControl> _cast = [];
        private float _time;
        private int _step;
        private Rigidbody? _car;
        private Rigidbody_forObjects_and_destroy? _target;
        private Vector3 _toward;

        public Act Play { get; set; }

        protected override void Update()
        {
            _time += Time.DeltaTime;
            switch (Play)
            {
                case Act.Errands:
                    Errands();
                    break;
                case Act.Bump:
                case Act.Hit:
                    Knock(Play == Act.Hit ? 14f : 3f);
                    break;
                case Act.Props:
                    Props();
                    break;
                case Act.Talk:
                    Talk();
                    break;
                case Act.People:
                case Act.Faces:
                    Line();
                    break;
            }
        }

        protected override void FixedUpdate()
        {
            // The car keeps its speed into the prop, as a driver holding the throttle would.
            if (_car != null && _target != null && !_target.HasFallen)
            {
                _car.Velocity = new Vector3(_toward.X * 9f, _car.Velocity.Y, _toward.Z * 9f);
            }
        }

        private void Errands()
        {
            if (_step == 0 && _time > 0.5f)
            {
                _step = 1;
                var (at, forward) = StandPlayer(StagePosition, StageYaw);
                var right = Vector3.Cross(Vector3.UnitY, forward);
                Cast(at + (forward * 1.2f) - (right * 1.1f), -forward);
                Cast(at + (forward * 1.6f) + (right * 1.3f), -forward);
                Cast(at + (forward * 3.4f) + (right * 0.2f), -forward);

                // The car stands in the street just behind the player, for the third to wave at.
                var car = GameObject.Find(CityActors.CarName)?.GetComponent<Rigidbody>();
                if (car != null)
                {
                    car.Position = new Vector3(at.X - 2f, CityLayout.CarHeightOnRoad + 0.05f, at.Z - 4.2f);
                    car.Rotation = MathX.LookRotation(forward);
                    car.Velocity = Vector3.Zero;
                }
            }
            else if (_step == 1 && _time > 0.7f)
            {
                _step = 2;
                var car = GameObject.Find(CityActors.CarName);
                if (_cast.Count == 3 && car != null)
                {
                    _cast[0].LookAtPhone(19);
                    _cast[1].Drink();
                    _cast[2].Gesture(car, 1);
                }
            }
        }

        private void Knock(float speed)
        {
            if (_step == 0 && _time > 0.5f)
            {
                _step = 1;
                var (at, forward) = StandPlayer(StagePosition, StageYaw);
                Cast(at + (forward * 3f) + (Vector3.Cross(Vector3.UnitY, forward) * 1.4f), -forward);
            }
            else if (_step == 1 && _time > 0.7f && _cast.Count == 1)
            {
                _step = 2;
                Hold(_cast[0], 1f);
            }
            else if (_step == 2 && _time > 1.5f && _cast.Count == 1)
            {
                _step = 3;
                var right = Vector3.Cross(Vector3.UnitY, Camera().Forward);
                // The hard blow comes from the street's side and throws the body across the pavement, in view.
                _cast[0].HitByVehicle(Play == Act.Hit ? -right * speed : right * speed);
            }
        }

        private void Props()
        {
            if (_step == 0 && _time > 0.5f)
            {
                _step = 1;
                Aim("prop_StreetLamp", 12f);
            }
            else if (_step == 1 && _target != null && _target.HasFallen && _time > 5f)
            {
                _step = 2;
                Aim("prop_Bin", -7f);
            }
        }

        private void Line()
        {
            if (_step == 0 && _time > 0.5f)
            {
                _step = 1;
                var (at, forward) = StandPlayer(StagePosition, StageYaw);
                var right = Vector3.Cross(Vector3.UnitY, forward);
                if (Play == Act.People)
                {
                    ReadOnlySpan<float> across = [-1.5f, -0.7f, 0.7f, 1.5f];
                    for (int i = 0; i < across.Length; i++)
                    {
                        Cast(at + (forward * 1.8f) + (right * across[i]), -forward);
                    }
                }
                else
                {
                    // Near enough to the camera, beside the player's shoulder, that a face is many pixels tall.
                    Cast(at + (forward * 0.7f) + (right * 0.55f), -forward, template: 0);
                    Cast(at + (forward * 0.7f) + (right * 1.15f), -forward, template: 4);
                    var camera = GameObject.Scene.FindComponent<PlayerCamera>();
                    if (camera != null)
                    {
                        camera.Distance = 0.9f;
                        camera.Pitch = 0f;
                    }
                }
            }
            else if (_step == 1 && _time > 0.7f)
            {
                _step = 2;
                _toward = -Camera().Forward;
                foreach (var person in _cast)
                {
                    Hold(person, 60f);
                }
            }
            else if (_step == 2)
            {
                // Stopped, they still turn to where they were going: face them to the camera while the show lasts.
                var facing = MathX.LookRotation(new Vector3(_toward.X, 0f, _toward.Z));
                foreach (var person in _cast)
                {
                    var body = person.GetComponent<Rigidbody>();
                    if (body != null)
                    {
                        body.Rotation = facing;
                        body.AngularVelocity = Vector3.Zero;
                    }
                }
            }
        }

        private void Talk()
        {
            if (_step == 0 && _time > 0.5f)
            {
                _step = 1;
                var spot = CityLayout.TalkSpots[2];
                var middle = (spot.First.Position + spot.Second.Position) / 2f;
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, spot.Second.Position - spot.First.Position));
                var stand = middle + (side * 5.5f) - (Vector3.Normalize(spot.Second.Position - spot.First.Position) * 2f);
                var look = middle - stand;
                StandPlayer(stand, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI);
            }
        }

        /// <summary>Puts the player's car on the road in front of the nearest prop of a kind, driving at it, and the player off to one side to watch.</summary>
        private void Aim(string propName, float watchDistance)
        {
            var props = new List<Rigidbody_forObjects_and_destroy>();
            GameObject.Scene.FindComponents(props);
            var from = CityLayout.PlayerDefault.Position;
            Rigidbody_forObjects_and_destroy? best = null;
            Vector3 road = default;
            float bestDistance = float.MaxValue;
            foreach (var prop in props)
            {
                if (prop.GameObject.Name != propName || prop.HasFallen || prop.IsDestroyed)
                {
                    continue;
                }

                var at = prop.Transform.Position;
                for (int side = 0; side < 4; side++)
                {
                    var direction = Vector3.Transform(prop.Transform.TransformDirection(Vector3.UnitZ), MathX.Euler(0f, side * 90f, 0f));
                    var inRoad = at + (direction * 7f);
                    bool onRoad = false;
                    foreach (var area in CityLayout.RoadAreas)
                    {
                        onRoad |= area.Inflate(-1f).Contains(inRoad.X, inRoad.Z);
                    }

                    float distance = Vector3.Distance(at, from);
                    if (onRoad && distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = prop;
                        road = inRoad;
                    }
                }
            }

            if (best == null)
            {
                return;
            }

            _target = best;
            var post = best.Transform.Position;
            _toward = Vector3.Normalize(new Vector3(post.X - road.X, 0f, post.Z - road.Z));
            var across = Vector3.Cross(Vector3.UnitY, _toward);
            var watch = post - (_toward * 2f) + (across * watchDistance);
            var look = post - watch;
            StandPlayer(watch, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI);
            _car = GameObject.Find(CityActors.CarName)?.GetComponent<Rigidbody>();
            if (_car != null)
            {
                _car.Position = new Vector3(road.X, CityLayout.CarHeightOnRoad + 0.05f, road.Z) - (_toward * 4f);
                _car.Rotation = MathX.LookRotation(_toward);
                _car.AngularVelocity = Vector3.Zero;
            }
        }

        /// <summary>The player stands at <paramref name="at"/> facing <paramref name="yaw"/>, the camera behind; returns where and which way.</summary>
        private (Vector3 At, Vector3 Forward) StandPlayer(Vector3 at, float yaw)
        {
            var mesh = GameObject.Scene.GetSystem<NavMesh>();
            if (mesh.SamplePosition(at, 4f, NavMesh.AllAreas, out var hit))
            {
                at = new Vector3(hit.Position.X, at.Y, hit.Position.Z);
            }

            var rotation = MathX.Euler(0f, yaw, 0f);
            var player = GameObject.Find(CityActors.ManName) ?? GameObject.Find(CityActors.WomanName);
            var body = player?.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Position = at + new Vector3(0f, 0.1f, 0f);
                body.Rotation = rotation;
                body.Velocity = Vector3.Zero;
            }

            var camera = GameObject.Scene.FindComponent<PlayerCamera>();
            if (camera != null)
            {
                camera.Yaw = yaw;
                camera.Pitch = 8f;
                camera.Distance = 3.2f;
            }

            return (at, Vector3.Transform(Vector3.UnitZ, rotation));
        }

        /// <summary>A stop of <paramref name="seconds"/>, as a pick-up would make it.</summary>
        private static void Hold(AICharacterControl person, float seconds)
        {
            if (person.agent != null)
            {
                person.agent.IsStopped = true;
                person.agent.Speed = 0f;
            }

            person.action_timer = seconds;
        }

        private Transform Camera() => GameObject.Find(Korvastad.Engine.Rendering.Camera.MainObjectName)!.Transform;

        /// <summary>One of the city's pedestrians, standing at <paramref name="at"/> facing <paramref name="facing"/>.</summary>
        private void Cast(Vector3 at, Vector3 facing, int template = -1)
        {
            var spawner = GameObject.Scene.FindComponent<TrafficSpawner>();
            if (spawner == null || spawner.HumanTemplates.Count == 0)
            {
                return;
            }

            var mesh = GameObject.Scene.GetSystem<NavMesh>();
            if (mesh.SamplePosition(at, 3f, NavMesh.AllAreas, out var hit))
            {
                at = hit.Position;
            }

            int index = template >= 0 ? template : (_cast.Count * 2) + 1;
            var person = Instantiate(spawner.HumanTemplates[index % spawner.HumanTemplates.Count], at, MathX.LookRotation(facing));
            var control = person.GetComponent<AICharacterControl>();
            if (control != null)
            {
                _cast.Add(control);
            }
        }
    }
}
