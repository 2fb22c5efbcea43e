using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// Places a set of world-anchored panels together, every late frame step, so that two never cover each
/// other: the panel nearest the camera (of the lowest <see cref="UiWorldAnchor.Rank"/>) keeps its place, a
/// farther one that would overlap it moves just above or below it when there is room in its free region, and
/// otherwise gives way (is hidden) until there is.
/// While <see cref="Hidden"/> says so (a screen covers the world, another camera is the player's eye) none is
/// shown. The anchors' own margins still say where each may go.
/// </summary>
public sealed class UiWorldPanels : Component
{
    private readonly List<UiWorldAnchor> _anchors = new();
    private readonly List<UiWorldAnchor> _inView = new();
    private readonly List<UiWorldAnchor> _kept = new();

    /// <summary>Asked every late step: while it answers true every panel of the group is hidden.</summary>
    public Func<bool>? Hidden { get; set; }

    /// <summary>
    /// Canvas units by which every free region's top edge lies lower than its anchor's margin says (the band
    /// above the panels moved down by a layout, or a window that took room there for a while).
    /// </summary>
    public float TopShift { get; set; }

    /// <summary>Canvas units by which every free region's left edge lies farther right than its anchor's margin says.</summary>
    public float LeftShift { get; set; }

    /// <summary>Canvas units kept between two stacked panels.</summary>
    public float Gap { get; set; } = 12f;

    /// <summary>The panels of the group.</summary>
    public IReadOnlyList<UiWorldAnchor> Anchors => _anchors;

    internal void Add(UiWorldAnchor anchor)
    {
        if (!_anchors.Contains(anchor))
        {
            _anchors.Add(anchor);
        }
    }

    internal void Remove(UiWorldAnchor anchor) => _anchors.Remove(anchor);

    protected internal override void LateUpdate()
    {
        bool hidden = Hidden != null && Hidden();
        _inView.Clear();
        for (int i = _anchors.Count - 1; i >= 0; i--)
        {
            var anchor = _anchors[i];
            if (anchor.GameObject.IsDestroyed)
            {
                _anchors.RemoveAt(i);
                continue;
            }

            if (hidden || !anchor.GameObject.ActiveInHierarchy)
            {
                anchor.Conceal();
                continue;
            }

            if (anchor.Locate(TopShift, LeftShift))
            {
                InsertByDistance(anchor);
            }
            else
            {
                anchor.Show(false);
            }
        }

        _kept.Clear();
        for (int i = 0; i < _inView.Count; i++)
        {
            var anchor = _inView[i];
            if (FindRoom(anchor))
            {
                _kept.Add(anchor);
                anchor.Show(true);
            }
            else
            {
                anchor.Show(false, yielded: true);
            }
        }
    }

    private void InsertByDistance(UiWorldAnchor anchor)
    {
        int at = _inView.Count;
        while (at > 0 && Before(anchor, _inView[at - 1]))
        {
            at--;
        }

        _inView.Insert(at, anchor);
    }

    private static bool Before(UiWorldAnchor a, UiWorldAnchor b) => a.Rank != b.Rank ? a.Rank < b.Rank : a.Distance < b.Distance;

    /// <summary>Leaves the panel where it is if it covers no kept panel, else tries just above and just below the one it covers.</summary>
    private bool FindRoom(UiWorldAnchor anchor)
    {
        int covered = FirstCovered(anchor.Placed);
        if (covered < 0)
        {
            return true;
        }

        var nearer = _kept[covered].Placed;
        var placed = anchor.Placed;
        float up = nearer.Bottom + Gap - placed.Y;
        float down = nearer.Y - Gap - placed.Bottom;
        float first = MathF.Abs(up) <= MathF.Abs(down) ? up : down;
        float second = first == up ? down : up;
        return TryMove(anchor, first) || TryMove(anchor, second);
    }

    private bool TryMove(UiWorldAnchor anchor, float dy)
    {
        var placed = anchor.Placed;
        var moved = new UiBounds(placed.X, placed.Y + dy, placed.Width, placed.Height);
        var region = anchor.Region;
        if (moved.Y < region.Y - 0.5f || moved.Bottom > region.Bottom + 0.5f || FirstCovered(moved) >= 0)
        {
            return false;
        }

        anchor.MoveBy(new Vector2(0f, dy));
        return true;
    }

    private int FirstCovered(in UiBounds bounds)
    {
        for (int i = 0; i < _kept.Count; i++)
        {
            var other = _kept[i].Placed;
            if (bounds.X < other.Right && other.X < bounds.Right && bounds.Y < other.Bottom && other.Y < bounds.Bottom)
            {
                return i;
            }
        }

        return -1;
    }
}
