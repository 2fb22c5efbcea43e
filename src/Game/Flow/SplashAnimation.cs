using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Flow;

/// <summary>
/// The logo's little show: it grows in, turns once and settles; its events fire at set moments of the
/// animation, the way an animation clip's events would.
/// </summary>
public sealed class SplashAnimation : Component
{
    private readonly List<(float Time, Action Event)> _events = [];
    private int _next;
    private float _time;

    /// <summary>Seconds the logo takes to grow in.</summary>
    public float GrowSeconds = 0.8f;

    public Vector3 RestScale = Vector3.One;

    public void AddEvent(float time, Action action)
    {
        _events.Add((time, action));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float grow = Math.Clamp(_time / GrowSeconds, 0f, 1f);
        float eased = 1f - ((1f - grow) * (1f - grow) * (1f - grow));
        Transform.LocalScale = RestScale * MathF.Max(0.01f, eased);
        Transform.LocalEulerAngles = new Vector3(0f, (1f - eased) * 180f, 0f);

        while (_next < _events.Count && _time >= _events[_next].Time)
        {
            var action = _events[_next++].Event;
            action();
        }
    }
}
