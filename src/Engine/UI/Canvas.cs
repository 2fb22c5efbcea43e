using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// The root of one screen interface. Everything below it is laid out in reference pixels (1920 × 1080 by
/// default) and the whole canvas is scaled by min(window width / 1920, window height / 1080).
/// On a window wider than 16:9 the height decides: texts and buttons keep their size and the reference
/// area grows sideways, so panels anchored to the left and right edges spread out towards them. On a
/// window taller or narrower than 16:9 the width decides, so nothing is cut off at the sides and the
/// reference area grows downwards instead. Anchors decide where each panel goes in the extra room.
/// Canvases draw in ascending <see cref="SortOrder"/> (equal orders in the order they were made); a
/// disabled canvas draws nothing and takes no clicks or keys.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920f;

    public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>Higher orders are drawn over lower ones and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen this canvas was declared as, if it was made from a declaration.</summary>
    public ScreenDeclaration? Screen { get; internal set; }

    /// <summary>
    /// Something on the canvas was laid out to be seen in the latest interface pass (a shown element under a
    /// shown rectangle): a modal with nothing shown is not up.
    /// </summary>
    public bool IsShown { get; internal set; }

    /// <summary>
    /// A modal declared to wait is held back in the latest pass: a higher modal holding the input is up, so
    /// this one is neither drawn nor hit until it closes.
    /// </summary>
    public bool IsHeldBack { get; internal set; }

    /// <summary>The canvas is a modal screen that is up.</summary>
    public bool IsModalUp => IsShown && Screen is { IsModal: true };

    /// <summary>The rectangle that covers the window; the parent of every top-level panel.</summary>
    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>Window pixels per reference pixel at the current window size.</summary>
    public float Scale => ScaleFor(Runtime.ScreenWidth, Runtime.ScreenHeight);

    /// <summary>The window's size in reference pixels: 1920 × 1080 at 16:9, wider or taller otherwise.</summary>
    public Vector2 Size
    {
        get
        {
            float scale = Scale;
            return scale > 0f ? new Vector2(Runtime.ScreenWidth / scale, Runtime.ScreenHeight / scale) : Vector2.Zero;
        }
    }

    private UiRect? _rect;

    /// <summary>The scale a canvas of this reference size takes in a window of that size (0 when there is nothing to draw on).</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceWidth <= 0f || ReferenceHeight <= 0f)
        {
            return 0f;
        }

        return MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
    }

    protected internal override void Awake()
    {
        Rect.CanvasRoot = this;
        GameObject.Scene.GetSystem<UiSystem>().Register(this);
    }

    protected internal override void OnDestroy()
    {
        GameObject.Scene.FindSystem<UiSystem>()?.Unregister(this);
    }
}
