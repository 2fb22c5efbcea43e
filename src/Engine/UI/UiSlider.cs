using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). A press on it
/// jumps the handle to the pointer and dragging moves it while the button stays down.
/// <see cref="ValueChanged"/> is raised only when the value actually changes, whether by the pointer or
/// by code, so a game that sets the value every frame to what it already is hears nothing.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float _value;
    private bool _dragging;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    public Color TrackColor { get; set; } = new(0.25f, 0.25f, 0.25f, 0.9f);

    public Color FillColor { get; set; } = new(0.3f, 0.65f, 1f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>The track's thickness as a fraction of the slider's height; the handle is as tall as the slider.</summary>
    public float TrackThickness { get; set; } = 0.3f;

    public event Action<float>? ValueChanged;

    internal override bool IsHeld => _dragging;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    internal override void PointerDown(UiSystem ui, Vector2 point)
    {
        _dragging = true;
        SetFromPointer(point.X);
    }

    internal override void PointerDrag(UiSystem ui, Vector2 point) => SetFromPointer(point.X);

    internal override void PointerUp(UiSystem ui, Vector2 point, bool over) => _dragging = false;

    internal override void PointerCancel(UiSystem ui) => _dragging = false;

    internal override void Draw(UiSystem ui, in UiBounds bounds)
    {
        if (bounds.IsEmpty)
        {
            return;
        }

        var tint = CurrentTint;
        var list = ui.DrawList;
        Track(bounds, out float start, out float length);
        float thickness = bounds.Height * TrackThickness;
        float y = bounds.Y + ((bounds.Height - thickness) * 0.5f);
        float handleX = start + (length * NormalizedValue);
        list.Add(new UiCommand(UiCommandKind.Rect, start, y, length, thickness, Multiply(TrackColor, tint), CornerRadius: thickness * 0.5f));
        list.Add(new UiCommand(UiCommandKind.Rect, start, y, handleX - start, thickness, Multiply(FillColor, tint), CornerRadius: thickness * 0.5f));
        float handle = MathF.Min(bounds.Height, bounds.Width);
        list.Add(new UiCommand(
            UiCommandKind.Rect,
            handleX - (handle * 0.5f),
            bounds.Y + ((bounds.Height - handle) * 0.5f),
            handle,
            handle,
            Multiply(HandleColor, tint),
            CornerRadius: handle * 0.5f));
    }

    /// <summary>The part of the slider the handle's centre travels: inset by half a handle so it never sticks out.</summary>
    private static void Track(in UiBounds bounds, out float start, out float length)
    {
        float half = MathF.Min(bounds.Height, bounds.Width) * 0.5f;
        start = bounds.X + half;
        length = MathF.Max(0f, bounds.Width - (2f * half));
    }

    private void SetFromPointer(float x)
    {
        Track(Rect.ScreenBounds, out float start, out float length);
        NormalizedValue = length > 0f ? (x - start) / length : 0f;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"Slider '{Name}' was given NaN; the value stays {_value}.");
            return;
        }

        float low = MathF.Min(MinValue, MaxValue);
        float high = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            return;
        }

        _value = value;
        if (notify)
        {
            Raise(ValueChanged, value);
        }
    }
}
