using Korvastad.Engine.Core;
using Korvastad.Engine.UI;


namespace Korvastad.Flow;

/// <summary>Puts the keyboard into a text field as soon as its screen is shown, so the player can type at once.</summary>
public sealed class FocusOnShow : Component
{
    public UiInputField Field = null!;

    protected override void OnEnable() => Field.Focus();
}
