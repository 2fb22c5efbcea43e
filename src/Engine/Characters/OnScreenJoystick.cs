using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Characters;

/// <summary>
/// The stick drawn on screen: a ring (the image on this object) with a knob inside. Pressing the left mouse
/// button on the ring and dragging moves the knob, and its place, −1..1 on each axis with a dead zone in the
/// middle, feeds the walking axes of <see cref="JoystickAxes"/>; letting go, hiding the object or switching the
/// component off puts it back to 0. Keys and the gamepad keep working beside it: per axis the one pushed
/// furthest wins.
/// </summary>
public sealed class OnScreenJoystick : UiSelectable
{
    private Vector2 _value;
    private bool _dragging;
    private float _deadZone = 0.15f;

    /// <summary>The knob drawn on the ring; one is made when the scene gives none.</summary>
    public UiImage? Knob { get; set; }

    /// <summary>The knob's width and height as a share of the ring's.</summary>
    public float KnobSize { get; set; } = 0.45f;

    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.85f);

    /// <summary>Knob travel, as a share of the ring's radius, that still reads as 0.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : 0.15f;
    }

    /// <summary>Where the stick is pushed: x right, y up, each −1..1, no longer than 1.</summary>
    public Vector2 Value => _value;

    public bool IsDragging => _dragging;

    internal override bool IsHeld => _dragging;

    protected internal override void Awake()
    {
        base.Awake();
        if (GetComponent<UiImage>() == null)
        {
            var ring = GameObject.AddComponent<UiImage>();
            ring.Color = new Color(1f, 1f, 1f, 0.35f);
            ring.CornerRadius = MathF.Min(Rect.SizeDelta.X, Rect.SizeDelta.Y) * 0.5f;
        }

        if (Knob == null)
        {
            float size = MathF.Min(Rect.SizeDelta.X, Rect.SizeDelta.Y) * KnobSize;
            var knob = Ui.Panel(this, GameObject.Name + " knob", UiAnchor.Center, Vector2.Zero, new Vector2(size), KnobColor, size * 0.5f);

            // The knob shows where the stick is; presses on it belong to the ring.
            knob.RaycastTarget = false;
            Knob = knob;
        }
    }

    protected internal override void OnDisable() => Release();

    internal override void PointerDown(UiSystem ui, Vector2 point)
    {
        _dragging = true;
        Follow(point);
    }

    internal override void PointerDrag(UiSystem ui, Vector2 point)
    {
        if (_dragging)
        {
            Follow(point);
        }
    }

    internal override void PointerUp(UiSystem ui, Vector2 point, bool over) => Release();

    internal override void PointerCancel(UiSystem ui) => Release();

    private void Follow(Vector2 point)
    {
        var bounds = Rect.ScreenBounds;
        float radiusX = bounds.Width * 0.5f;
        float radiusY = bounds.Height * 0.5f;
        if (radiusX <= 0f || radiusY <= 0f)
        {
            return;
        }

        var center = bounds.Center;

        // Window pixels grow downwards; the stick's y is up.
        var raw = new Vector2((point.X - center.X) / radiusX, (center.Y - point.Y) / radiusY);
        float length = raw.Length();
        var shown = length > 1f ? raw / length : raw;
        Vector2 value;
        if (length <= _deadZone)
        {
            value = Vector2.Zero;
        }
        else
        {
            // Past the dead zone the value starts from 0 again, so a small push gives a slow walk.
            value = shown / MathF.Min(length, 1f) * ((MathF.Min(length, 1f) - _deadZone) / (1f - _deadZone));
        }

        SetValue(value, shown);
    }

    private void Release()
    {
        _dragging = false;
        SetValue(Vector2.Zero, Vector2.Zero);
    }

    private void SetValue(Vector2 value, Vector2 knob)
    {
        _value = value;
        JoystickAxes.For(GameObject.Scene.Runtime).ScreenStick = value;

        var image = Knob;
        if (image != null && !image.IsDestroyed)
        {
            var ring = Rect.SizeDelta;
            var size = image.Rect.SizeDelta;
            image.Rect.AnchoredPosition = new Vector2(knob.X * (ring.X - size.X) * 0.5f, knob.Y * (ring.Y - size.Y) * 0.5f);
        }
    }
}
