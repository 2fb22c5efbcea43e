using Korvastad.Engine.Core;

namespace Korvastad.UI;

/// <summary>
/// Marks a control that only the pointer works (no key presses it, like the rating terminal's answers): while
/// one is shown the cursor stays free, so the player can reach it.
/// </summary>
public sealed class PointerDialog : Component
{
}
