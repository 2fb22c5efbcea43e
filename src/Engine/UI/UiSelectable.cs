using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// A control the player works with the pointer (and, for buttons, keys): it can be switched off with
/// <see cref="Interactable"/> and tints the image on its object by its state.
/// </summary>
public abstract class UiSelectable : UiElement
{
    private protected UiSelectable()
    {
    }

    /// <summary>A control that is not interactable is drawn dimmed and ignores the pointer and its keys.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(0.9f, 0.9f, 0.9f);

    public Color PressedTint { get; set; } = new(0.72f, 0.72f, 0.72f);

    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);

    /// <summary>
    /// The control cannot do its job at this moment (too little money, a countdown) but still answers a click,
    /// which may say why or lead elsewhere: its plain fill is drawn in <see cref="UnavailableColor"/> and its
    /// key hint dimmed, so it no longer looks like a control that acts.
    /// </summary>
    public bool LooksUnavailable { get; set; }

    public Color UnavailableColor { get; set; } = new(0.3f, 0.32f, 0.36f, 0.9f);

    /// <summary>
    /// The choice this control stands for is the one taken (the current quality, the current language): drawn
    /// filled with <see cref="SelectedColor"/> inside an outline of <see cref="SelectedOutline"/>.
    /// </summary>
    public bool Selected { get; set; }

    public Color SelectedColor { get; set; } = new(0.16f, 0.5f, 0.86f, 1f);

    public Color SelectedOutline { get; set; } = Color.White;

    /// <summary>The keyboard's or gamepad's focus is on the control (its navigator moved there): drawn with a bright ring.</summary>
    public bool HasNavigationFocus { get; internal set; }

    public Color FocusOutline { get; set; } = new(1f, 0.8f, 0.15f, 1f);

    /// <summary>The pointer is over the control (and, while the button is held, it is the one held).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>
    /// Active, enabled, under an enabled canvas that is not held back under a higher modal and not in a hidden
    /// rectangle: what the player can see right now.
    /// </summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }

            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UiRect>() is { Hidden: true })
                {
                    return false;
                }

                var canvas = t.GameObject.GetComponent<Canvas>();
                if (canvas != null)
                {
                    return canvas.IsActiveAndEnabled && !canvas.IsHeldBack;
                }
            }

            return false;
        }
    }

    internal Color CurrentTint => !Interactable ? DisabledTint : IsHeld ? PressedTint : IsHovered ? HoverTint : NormalTint;

    internal virtual bool IsHeld => false;

    internal override bool HitsPointer => true;

    /// <summary>Shown in the last layout pass, enabled and interactable.</summary>
    internal bool IsUsable(UiSystem ui) => Interactable && IsActiveAndEnabled && Rect.Pass == ui.LayoutPass && Rect.Order >= ui.CoverOrder;

    protected internal override void Awake()
    {
        base.Awake();
        Rect.Selectable ??= this;
        var image = GetComponent<UiImage>();
        if (image != null)
        {
            image.TintSource ??= this;
        }
    }

    protected internal override void OnDestroy()
    {
        if (Rect.Selectable == this)
        {
            Rect.Selectable = null;
        }

        base.OnDestroy();
    }

    internal virtual void PointerDown(UiSystem ui, Vector2 point)
    {
    }

    internal virtual void PointerDrag(UiSystem ui, Vector2 point)
    {
    }

    /// <summary>The pointer button went up; <paramref name="over"/> when it was still over this control.</summary>
    internal virtual void PointerUp(UiSystem ui, Vector2 point, bool over)
    {
    }

    /// <summary>The control went away or was switched off while held.</summary>
    internal virtual void PointerCancel(UiSystem ui)
    {
    }

    /// <summary>Calls the game's handlers; one that throws is logged against this control and the interface goes on.</summary>
    private protected void Raise(Action? handler)
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception ex)
        {
            GameObject.Scene.Runtime.ReportException(this, ex);
        }
    }

    private protected void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(value);
        }
        catch (Exception ex)
        {
            GameObject.Scene.Runtime.ReportException(this, ex);
        }
    }
}
