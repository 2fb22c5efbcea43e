using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;

namespace Korvastad.Scenes;

/// <summary>
/// Where one piece of an interface sits: its object's name, its anchor, its place and its size. The
/// screens' layout tables are made of these, so moving a panel is a change to one row.
/// </summary>
internal readonly record struct UiPlace(string Name, UiAnchor Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>A square piece, an icon or a round avatar.</summary>
    public static UiPlace Square(string name, UiAnchor anchor, Vector2 position, float size) => new(name, anchor, position, new Vector2(size, size));

    /// <summary>A piece that covers its parent.</summary>
    public static UiPlace Fill(string name) => new(name, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);

    /// <summary>The same piece under another name, for the rows of a repeated piece.</summary>
    public UiPlace Named(string name) => this with { Name = name };

    /// <summary>The same piece moved, for the rows and columns of a repeated piece.</summary>
    public UiPlace Shifted(float x, float y) => this with { Position = Position + new Vector2(x, y) };

    public UiRect Rect(Component parent) => Ui.Rect(parent, Name, Anchor, Position, Size);

    public UiImage Panel(Component parent, Color colour, float cornerRadius = 0f) => Ui.Panel(parent, Name, Anchor, Position, Size, colour, cornerRadius);

    public UiImage Image(Component parent, Texture? texture, Color? tint = null) => Ui.Image(parent, Name, Anchor, Position, Size, texture, tint);

    public UiText Text(Component parent, string text, float fontSize, Color colour, TextAlign align = TextAlign.Center) =>
        Ui.Text(parent, Name, Anchor, Position, Size, text, fontSize, colour, align);

    public UiButton Button(Component parent, Color colour, string label, float fontSize, float cornerRadius) =>
        Ui.Button(parent, Name, Anchor, Position, Size, colour, label, fontSize, cornerRadius: cornerRadius);

    public UiButton Button(Component parent, Color colour, string label, float fontSize, Control control, float cornerRadius) =>
        Ui.Button(parent, Name, Anchor, Position, Size, colour, label, fontSize, control, cornerRadius);
}
