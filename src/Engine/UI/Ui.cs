using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.UI;

/// <summary>
/// Builds interfaces in code, one readable line per element. Positions and sizes are reference pixels:
/// the position is the pivot's offset from the anchors (y up), the size is the size for point anchors
/// and how much larger than the anchored span for stretching ones. The parent is any component on the
/// parent object (a canvas, a panel, a button).
/// </summary>
public static class Ui
{
    /// <summary>A canvas on a new root object of the scene being built (or running).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0) =>
        Canvas(Runtime.Current.Scenes.SceneForNewObjects, name, sortOrder);

    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var gameObject = new GameObject(name, scene);
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A canvas for a declared screen: its name and its drawing order come from the declaration.</summary>
    public static Canvas Canvas(ScreenDeclaration screen) => Canvas(Runtime.Current.Scenes.SceneForNewObjects, screen);

    public static Canvas Canvas(Scene scene, ScreenDeclaration screen)
    {
        var canvas = Canvas(scene, screen.Name, screen.Priority);
        canvas.Screen = screen;
        return canvas;
    }

    /// <summary>An empty rectangle to group and place other elements.</summary>
    public static UiRect Rect(Component parent, string name, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var gameObject = new GameObject(name, parent.GameObject.Scene);
        gameObject.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = gameObject.AddComponent<UiRect>();
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>A coloured rectangle, optionally with rounded corners.</summary>
    public static UiImage Panel(Component parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var image = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A picture, tinted white unless told otherwise.</summary>
    public static UiImage Image(Component parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, Texture? texture, Color? tint = null)
    {
        var image = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiImage>();
        image.Texture = texture;
        image.Color = tint ?? Color.White;
        return image;
    }

    public static UiText Text(
        Component parent,
        string name,
        UiAnchor anchor,
        Vector2 position,
        Vector2 size,
        string text,
        float fontSize,
        Color color,
        TextAlign align = TextAlign.Center)
    {
        var label = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A text that fills its parent (a button's or a panel's label).</summary>
    public static UiText Label(Component parent, string text, float fontSize, Color color, TextAlign align = TextAlign.Center) =>
        Text(parent, parent.GameObject.Name + "_text", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, text, fontSize, color, align);

    /// <summary>A button with a coloured background, a centred label and, if given, a key that also presses it.</summary>
    public static UiButton Button(
        Component parent,
        string name,
        UiAnchor anchor,
        Vector2 position,
        Vector2 size,
        Color color,
        string label = "",
        float fontSize = 36f,
        Key key = Key.None,
        float cornerRadius = 12f)
    {
        var image = Panel(parent, name, anchor, position, size, color, cornerRadius);
        var button = image.GameObject.AddComponent<UiButton>();
        button.Key = key;
        if (label.Length > 0)
        {
            button.Label = Label(button, label, fontSize, Color.White);
        }

        return button;
    }

    /// <summary>A button pressed also by the keys and gamepad buttons of a row of the controls table, which its corner hint names.</summary>
    public static UiButton Button(
        Component parent,
        string name,
        UiAnchor anchor,
        Vector2 position,
        Vector2 size,
        Color color,
        string label,
        float fontSize,
        Control control,
        float cornerRadius = 12f)
    {
        ArgumentNullException.ThrowIfNull(control);
        var button = Button(parent, name, anchor, position, size, color, label, fontSize, cornerRadius: cornerRadius);
        button.Control = control;
        return button;
    }

    /// <summary>A one-line text field on a light background.</summary>
    public static UiInputField InputField(
        Component parent,
        string name,
        UiAnchor anchor,
        Vector2 position,
        Vector2 size,
        string placeholder = "",
        float fontSize = 40f,
        int characterLimit = 0)
    {
        var background = Panel(parent, name, anchor, position, size, new Color(0.95f, 0.95f, 0.95f), 8f);
        var field = background.GameObject.AddComponent<UiInputField>();
        field.Placeholder = placeholder;
        field.FontSize = fontSize;
        field.CharacterLimit = characterLimit;
        return field;
    }

    public static UiSlider Slider(
        Component parent,
        string name,
        UiAnchor anchor,
        Vector2 position,
        Vector2 size,
        float value = 0f,
        float min = 0f,
        float max = 1f)
    {
        var slider = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiSlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
