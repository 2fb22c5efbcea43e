using Korvastad.Engine.UI;

namespace Korvastad.Testing.Harness;

/// <summary>Which of the named rectangles the player sees right now, and which of those cover each other, in window pixels.</summary>
internal static class ScreenOverlaps
{
    /// <summary>A shown object's rectangle on the window, or none when it is hidden or not there.</summary>
    public static UiBounds? Seen(GameRun run, string name)
    {
        if (run.Scene.Find(name) is not { } gameObject || !gameObject.ActiveInHierarchy || gameObject.GetComponent<UiRect>() is not { } rect)
        {
            return null;
        }

        var bounds = rect.CalculateScreenBounds();
        return bounds.IsEmpty ? null : bounds;
    }

    /// <summary>Every pair of shown rectangles, one from each list, that overlap: "a × b" with both rectangles.</summary>
    public static List<string> Pairs(GameRun run, IReadOnlyList<string> these, IReadOnlyList<string> those)
    {
        var found = new List<string>();
        foreach (var a in these)
        {
            if (Seen(run, a) is not { } first)
            {
                continue;
            }

            foreach (var b in those)
            {
                if (a != b && Seen(run, b) is { } second && Overlap(first, second))
                {
                    found.Add($"{a} {first} × {b} {second}");
                }
            }
        }

        return found;
    }

    /// <summary>Overlapping pairs within one list.</summary>
    public static List<string> Within(GameRun run, IReadOnlyList<string> names)
    {
        var found = new List<string>();
        for (int i = 0; i < names.Count; i++)
        {
            for (int j = i + 1; j < names.Count; j++)
            {
                if (Seen(run, names[i]) is { } a && Seen(run, names[j]) is { } b && Overlap(a, b))
                {
                    found.Add($"{names[i]} {a} × {names[j]} {b}");
                }
            }
        }

        return found;
    }

    public static bool Overlap(UiBounds a, UiBounds b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
