using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Life;

/// <summary>
/// What the street's props need when they are knocked over, made while the city loads: the hit sounds'
/// objects and a few copies of each kind of debris, lent to a prop at its hit and taken back when it goes;
/// and the clock that takes the fallen props away after their lifetimes. A knocked prop therefore builds
/// nothing while the city is being driven through.
/// </summary>
public sealed class KnockedProps : Component
{
    public const string SoundName = "DestroySound1";

    /// <summary>Hit sounds that can ring at once; a further hit takes the one that started longest ago.</summary>
    public int SoundCount = 6;

    /// <summary>Copies of each kind of debris; a further hit takes the copy thrown longest ago.</summary>
    public int DebrisPerKind = 3;

    private readonly List<Sound> _sounds = [];
    private readonly Dictionary<Template, List<DebrisCopy>> _debris = [];
    private readonly List<(Rigidbody_forObjects_and_destroy Prop, double DueAt)> _removals = new(32);
    private readonly List<DebrisCopy> _thrown = new(16);
    private AudioSource? _defaults;

    protected override void Awake()
    {
        for (int i = 0; i < SoundCount; i++)
        {
            _sounds.Add(NewSound());
        }

        _defaults = _sounds.Count > 0 ? Copy(_sounds[0].Source) : null;
    }

    /// <summary>Makes the copies of a prop's debris now, once per kind.</summary>
    public void Prepare(Template? template)
    {
        if (template == null || _debris.ContainsKey(template))
        {
            return;
        }

        var copies = new List<DebrisCopy>(DebrisPerKind);
        for (int i = 0; i < DebrisPerKind; i++)
        {
            copies.Add(new DebrisCopy(template, this));
        }

        _debris[template] = copies;
    }

    /// <summary>Lends a hit sound to <paramref name="prop"/>, set up for what hit it, and starts it.</summary>
    internal GameObject LendSound(Transform prop, AudioClip? clip, bool byVehicle)
    {
        var sound = Oldest();
        if (sound.GameObject.ActiveSelf)
        {
            sound.Source.Stop();
        }

        var gameObject = sound.GameObject;
        gameObject.SetActive(false);
        gameObject.Transform.SetParent(null, false);
        gameObject.Transform.SetPositionAndRotation(prop.Position, prop.Rotation);
        gameObject.Transform.SetParent(prop, true);
        var source = sound.Source;
        if (_defaults != null)
        {
            source.RolloffMode = _defaults.RolloffMode;
            source.MinDistance = _defaults.MinDistance;
            source.MaxDistance = _defaults.MaxDistance;
            source.SpatialBlend = _defaults.SpatialBlend;
            source.Volume = _defaults.Volume;
            source.Pitch = _defaults.Pitch;
        }

        if (byVehicle)
        {
            source.RolloffMode = AudioRolloffMode.Custom;
            source.MaxDistance = 70f;
            source.SpatialBlend = 1f;
        }
        else
        {
            source.MinDistance = 5f;
        }

        gameObject.SetActive(true);
        source.Clip = clip;
        source.Loop = false;
        source.Play();
        sound.LentAt = GameObject.Scene.Runtime.Clock.ElapsedPrecise;
        return gameObject;
    }

    /// <summary>Throws a copy of <paramref name="template"/>'s debris from where the prop stood.</summary>
    internal GameObject? Throw(Template template, Vector3 position, Quaternion rotation)
    {
        if (!_debris.TryGetValue(template, out var copies))
        {
            // A prop added after the city loaded: its debris is made now, once.
            Prepare(template);
            copies = _debris[template];
        }

        DebrisCopy? pick = null;
        for (int i = 0; i < copies.Count; i++)
        {
            if (copies[i].Root.IsDestroyed)
            {
                copies[i] = new DebrisCopy(template, this);
            }

            if (pick == null || copies[i].DueAt < pick.DueAt)
            {
                pick = copies[i];
            }
        }

        if (pick == null)
        {
            return null;
        }

        _thrown.Remove(pick);
        pick.Throw(position, rotation, GameObject.Scene.Runtime.Clock.ElapsedPrecise);
        _thrown.Add(pick);
        return pick.Root;
    }

    /// <summary>The prop goes <paramref name="seconds"/> from now; its sound comes back here first.</summary>
    internal void RemoveLater(Rigidbody_forObjects_and_destroy prop, float seconds) =>
        _removals.Add((prop, GameObject.Scene.Runtime.Clock.ElapsedPrecise + seconds));

    protected override void Update()
    {
        if (_removals.Count == 0 && _thrown.Count == 0)
        {
            return;
        }

        double now = GameObject.Scene.Runtime.Clock.ElapsedPrecise + 1e-7;
        for (int i = _removals.Count - 1; i >= 0; i--)
        {
            var (prop, dueAt) = _removals[i];
            if (now < dueAt)
            {
                continue;
            }

            _removals.RemoveAt(i);
            if (prop.IsDestroyed)
            {
                continue;
            }

            TakeBack(prop.DestroyAudio, prop.Transform);
            Destroy(prop.GameObject);
        }

        for (int i = _thrown.Count - 1; i >= 0; i--)
        {
            if (now >= _thrown[i].DueAt)
            {
                _thrown[i].Root.SetActive(false);
                _thrown.RemoveAt(i);
            }
        }
    }

    private void TakeBack(GameObject? gameObject, Transform prop)
    {
        if (gameObject == null || gameObject.IsDestroyed || gameObject.Transform.Parent != prop)
        {
            // Lent on since to a later hit, or never ours.
            return;
        }

        gameObject.GetComponent<AudioSource>()?.Stop();
        gameObject.SetActive(false);
        gameObject.Transform.SetParent(Transform, false);
    }

    private Sound Oldest()
    {
        Sound? pick = null;
        for (int i = 0; i < _sounds.Count; i++)
        {
            if (_sounds[i].GameObject.IsDestroyed || _sounds[i].GameObject.IsDestroying)
            {
                // Went with a prop removed by other means.
                _sounds[i] = NewSound();
            }

            var sound = _sounds[i];
            if (!sound.GameObject.ActiveSelf)
            {
                return sound;
            }

            if (pick == null || sound.LentAt < pick.LentAt)
            {
                pick = sound;
            }
        }

        if (pick == null)
        {
            pick = NewSound();
            _sounds.Add(pick);
        }

        return pick;
    }

    private Sound NewSound()
    {
        var gameObject = new GameObject(SoundName, GameObject.Scene);
        gameObject.Transform.SetParent(Transform, false);
        var source = gameObject.AddComponent(new AudioSource { PlayOnAwake = false });
        gameObject.SetActive(false);
        return new Sound(gameObject, source);
    }

    private static AudioSource Copy(AudioSource source) => new()
    {
        RolloffMode = source.RolloffMode,
        MinDistance = source.MinDistance,
        MaxDistance = source.MaxDistance,
        SpatialBlend = source.SpatialBlend,
        Volume = source.Volume,
        Pitch = source.Pitch,
    };

    private sealed class Sound(GameObject gameObject, AudioSource source)
    {
        public GameObject GameObject { get; } = gameObject;

        public AudioSource Source { get; } = source;

        public double LentAt { get; set; } = double.NegativeInfinity;
    }

    /// <summary>One copy of a kind of debris, with where its pieces start and how they are flung.</summary>
    private sealed class DebrisCopy
    {
        private readonly Transform[] _pieces;
        private readonly Vector3[] _positions;
        private readonly Quaternion[] _rotations;
        private readonly Rigidbody?[] _bodies;
        private readonly Vector3[] _velocities;
        private readonly float _lifetime = 6f;

        public DebrisCopy(Template template, KnockedProps keeper)
        {
            Root = Instantiate(template, keeper.Transform.Position, Quaternion.Identity);

            // The copies stay in the city for the next hit: their lifetime is kept here, not spent removing them.
            var timer = Root.GetComponent<DestroyTimeObject>();
            if (timer != null)
            {
                _lifetime = timer.destroy_time;
                timer.Enabled = false;
            }

            int count = Root.Transform.ChildCount;
            _pieces = new Transform[count];
            _positions = new Vector3[count];
            _rotations = new Quaternion[count];
            _bodies = new Rigidbody?[count];
            _velocities = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                var piece = Root.Transform.GetChild(i);
                _pieces[i] = piece;
                _positions[i] = piece.LocalPosition;
                _rotations[i] = piece.LocalRotation;
                _bodies[i] = piece.GameObject.GetComponent<Rigidbody>();
                _velocities[i] = _bodies[i]?.Velocity ?? Vector3.Zero;
            }

            Root.SetActive(false);
        }

        public GameObject Root { get; }

        public double DueAt { get; private set; } = double.NegativeInfinity;

        public void Throw(Vector3 position, Quaternion rotation, double now)
        {
            Root.SetActive(false);
            Root.Transform.SetPositionAndRotation(position, rotation);
            for (int i = 0; i < _pieces.Length; i++)
            {
                _pieces[i].SetLocalPositionAndRotation(_positions[i], _rotations[i]);
            }

            Root.SetActive(true);
            for (int i = 0; i < _bodies.Length; i++)
            {
                if (_bodies[i] is { } body)
                {
                    body.Position = _pieces[i].Position;
                    body.Rotation = _pieces[i].Rotation;
                    body.Velocity = _velocities[i];
                    body.AngularVelocity = Vector3.Zero;
                }
            }

            DueAt = now + _lifetime;
        }
    }
}
