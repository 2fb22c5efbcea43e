namespace Korvastad.Engine.Controls;

/// <summary>
/// The keys a focused text field answers to. They edit text the way every desktop does, so they are not
/// rebound with the game's controls, but they are declared here beside the controls so that every key the
/// engine reads is named in one folder.
/// </summary>
public static class TextEditingKeys
{
    /// <summary>Pastes the clipboard when held with Ctrl.</summary>
    public const Key Paste = Key.V;

    public const Key DeleteBefore = Key.Backspace;
    public const Key DeleteAfter = Key.Delete;
    public const Key CaretBack = Key.Left;
    public const Key CaretForward = Key.Right;
    public const Key CaretToStart = Key.Home;
    public const Key CaretToEnd = Key.End;

    /// <summary>Submits the field's text.</summary>
    public const Key Submit = Key.Enter;

    /// <summary>Leaves the field, keeping its text.</summary>
    public const Key Leave = Key.Escape;
}
