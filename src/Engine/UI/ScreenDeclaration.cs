namespace Korvastad.Engine.UI;

/// <summary>What a canvas is to the player, which decides how it shares the screen with the others.</summary>
public enum ScreenKind
{
    /// <summary>Always-on readouts (speed, wallet, map): under everything else, never take the keys from a modal.</summary>
    Hud,

    /// <summary>Panels pinned to things in the world (speech, plates, sale spots): gone while a modal covers the city.</summary>
    WorldPanel,

    /// <summary>Prompts and banners in their own band of the screen.</summary>
    Band,

    /// <summary>A screen that takes the player over: exactly one is on top and it alone gets keys, mouse and pad.</summary>
    Modal,
}

/// <summary>What a modal does when it is opened while a modal of higher priority is up.</summary>
public enum ScreenOpening
{
    /// <summary>It goes up at once; the higher one stays over it (and keeps the input) until it closes.</summary>
    Stacks,

    /// <summary>It is held back until no higher modal is up, so it never shows (or counts down) under one.</summary>
    Waits,
}

/// <summary>
/// One row of a game's screen table: a canvas's name, its kind and its priority (its drawing order: higher is
/// drawn over lower and takes the pointer first), and for a modal whether game time stands still under it
/// and what it does when opened under a higher one. A modal that does not hold the input (a short fade of
/// the view) is drawn over the others but leaves the keys to the modal under it.
/// </summary>
public sealed record ScreenDeclaration(
    string Name,
    ScreenKind Kind,
    int Priority,
    bool StopsTime = false,
    bool CoversCity = false,
    ScreenOpening Opening = ScreenOpening.Stacks,
    bool HoldsInput = true)
{
    public bool IsModal => Kind == ScreenKind.Modal;
}
