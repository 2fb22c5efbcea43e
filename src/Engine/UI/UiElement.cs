using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.UI;

/// <summary>
/// Something an interface object shows or does: an image, a text, a control. It sits on an object with a
/// <see cref="UiRect"/> (one is added when missing) and draws into that rectangle.
/// </summary>
public abstract class UiElement : Component
{
    private UiRect? _rect;

    private protected UiElement()
    {
    }

    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>Takes part in finding what is under the pointer.</summary>
    internal virtual bool HitsPointer => false;

    protected internal override void Awake() => Rect.AddElement(this);

    protected internal override void OnDestroy() => _rect?.RemoveElement(this);

    /// <summary>Paints the element under its children.</summary>
    internal virtual void Draw(UiSystem ui, in UiBounds bounds)
    {
    }

    /// <summary>Paints over the element's children (corner hints).</summary>
    internal virtual void DrawOverlay(UiSystem ui, in UiBounds bounds)
    {
    }

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>A plain coloured rectangle (optionally with rounded corners) or a picture tinted by a colour.</summary>
public sealed class UiImage : UiElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture stretched over the rectangle; null for a plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// The part of the picture shown, as shares of its width and height from its top left corner (x, y, width,
    /// height); the whole picture by default. A map shows the square around the player this way.
    /// </summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Turns the picture about its centre, in degrees clockwise on screen (a heading arrow).</summary>
    public float Rotation { get; set; }

    /// <summary>Catches the pointer: a click on it goes to the control it belongs to, or stops here.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The control whose state tints this image (a button's normal, hover, pressed and disabled tints).</summary>
    internal UiSelectable? TintSource { get; set; }

    internal override bool HitsPointer => RaycastTarget;

    protected internal override void Awake()
    {
        base.Awake();
        TintSource ??= GetComponent<UiSelectable>();
    }

    internal override void Draw(UiSystem ui, in UiBounds bounds)
    {
        var source = TintSource;
        var fill = source == null || Texture != null ? Color : source.Selected ? source.SelectedColor : source.LooksUnavailable ? source.UnavailableColor : Color;
        var color = source == null ? fill : Multiply(fill, source.CurrentTint);
        if (bounds.IsEmpty)
        {
            return;
        }

        float radius = CornerRadius * MathF.Min(Rect.PixelScale.X, Rect.PixelScale.Y);
        var inner = bounds;
        if (source != null && (source.Selected || source.HasNavigationFocus))
        {
            // A ring in the outline's colour with the fill drawn inside it: the corners stay round.
            float ring = MathF.Max(2f, MathF.Min(bounds.Width, bounds.Height) * (source.HasNavigationFocus ? 0.07f : 0.05f));
            var outline = source.HasNavigationFocus ? source.FocusOutline : source.SelectedOutline;
            ui.DrawList.Add(new UiCommand(UiCommandKind.Rect, bounds.X, bounds.Y, bounds.Width, bounds.Height, outline, CornerRadius: radius));
            inner = new UiBounds(bounds.X + ring, bounds.Y + ring, bounds.Width - (2f * ring), bounds.Height - (2f * ring));
            radius = MathF.Max(0f, radius - ring);
            if (color.A <= 0f)
            {
                color = new Color(0.05f, 0.07f, 0.1f, 0.9f);
            }
        }

        if (color.A <= 0f || inner.IsEmpty)
        {
            return;
        }

        var b = inner;
        ui.DrawList.Add(new UiCommand(
            Texture == null ? UiCommandKind.Rect : UiCommandKind.Image,
            b.X,
            b.Y,
            b.Width,
            b.Height,
            color,
            Texture,
            CornerRadius: radius,
            Uv: UvRect,
            Rotation: Rotation));
    }
}
