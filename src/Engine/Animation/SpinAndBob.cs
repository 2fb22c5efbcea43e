using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Animation;

/// <summary>
/// Turns an object about its up axis and bobs it up and down (a coin, a marker) while the animator beside it is
/// switched on; with the animator off it holds still where it is. Without an animator it runs while enabled.
/// </summary>
public sealed class SpinAndBob : Component
{
    private Animator? _animator;
    private Transform? _target;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private float _angle;
    private float _time;

    /// <summary>Degrees a second about the up axis.</summary>
    public float DegreesPerSecond { get; set; } = 120f;

    /// <summary>Metres above and below the resting height.</summary>
    public float BobHeight { get; set; } = 0.08f;

    /// <summary>Seconds for one bob up and down (0 or less: no bob).</summary>
    public float BobPeriod { get; set; } = 1.6f;

    /// <summary>What moves; this object unless given (a child with the visuals, so a trigger volume stays put).</summary>
    public Transform Target
    {
        get => _target ?? Transform;
        set
        {
            _target = value;
            CaptureRest();
        }
    }

    protected internal override void Start()
    {
        _animator = GetComponent<Animator>();
        CaptureRest();
    }

    protected internal override void LateUpdate()
    {
        if (_animator != null && !_animator.IsActiveAndEnabled)
        {
            return;
        }

        float dt = Time.DeltaTime;
        _angle = MathX.Wrap360(_angle + (DegreesPerSecond * dt));
        _time += dt;
        float bob = BobPeriod > 0f ? BobHeight * MathF.Sin(MathF.Tau * _time / BobPeriod) : 0f;
        Target.SetLocalPositionAndRotation(_restPosition + new Vector3(0f, bob, 0f), _restRotation * MathX.Euler(0f, _angle, 0f));
    }

    private void CaptureRest()
    {
        var target = Target;
        _restPosition = target.LocalPosition;
        _restRotation = target.LocalRotation;
        _angle = 0f;
        _time = 0f;
    }
}
