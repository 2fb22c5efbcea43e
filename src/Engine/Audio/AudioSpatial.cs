using System.Numerics;

namespace Korvastad.Engine.Audio;

/// <summary>How a 3D sound fades with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then falling as min / distance; it stops falling at the maximum distance.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,

    /// <summary>The default custom curve: from full volume at the listener to silence at the maximum distance, steep near the start; the minimum distance plays no part.</summary>
    Custom,
}

/// <summary>The arithmetic of 3D sound: distance attenuation and left-right pan.</summary>
public static class AudioSpatial
{
    private const float Nearby = 1e-4f;

    /// <summary>The gain (0..1) of a fully 3D sound at <paramref name="distance"/> from the listener.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = float.IsFinite(minDistance) ? MathF.Max(0f, minDistance) : 0f;
        float max = float.IsFinite(maxDistance) ? MathF.Max(min, maxDistance) : min;
        float d = float.IsFinite(distance) ? MathF.Max(0f, distance) : float.MaxValue;
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (d <= min)
                {
                    return 1f;
                }

                return max <= min ? 0f : Math.Clamp(1f - ((d - min) / (max - min)), 0f, 1f);
            case AudioRolloffMode.Custom:
                if (max <= 0f)
                {
                    return d <= 0f ? 1f : 0f;
                }

                float u = Math.Clamp(d / max, 0f, 1f);
                return (1f - u) / (1f + (4f * u));
            default:
                if (d <= min)
                {
                    return 1f;
                }

                return min / MathF.Min(d, MathF.Max(max, min));
        }
    }

    /// <summary>
    /// Where a sound sits between the ears: -1 fully left, 0 centre, +1 fully right, from the sideways part
    /// of the direction to it along the listener's right axis.
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var toSource = sourcePosition - listenerPosition;
        float length = toSource.Length();
        if (length < Nearby || !float.IsFinite(length))
        {
            return 0f;
        }

        float right = listenerRight.Length();
        if (right < Nearby)
        {
            return 0f;
        }

        return Math.Clamp(Vector3.Dot(toSource, listenerRight) / (length * right), -1f, 1f);
    }

    internal static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
