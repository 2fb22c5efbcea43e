using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.UI;

namespace Korvastad.World;

/// <summary>
/// The owner plate of one house: its prefix in the current language and the player's name. It follows the
/// language itself, since the dealer, who also writes it, has left long before a bought house shows it. It sits
/// on the owned house, so it starts when the house is shown.
/// </summary>
public sealed class OwnerPlate : Component
{
    public UiText text = null!;
    public TextId prefix;
    public Garage_controller? garage_controller;

    private string _playerName = "";

    protected override void Start()
    {
        _playerName = PrefKeys.playername_save.Get();
        if (garage_controller != null)
        {
            garage_controller.language.Bind(this, Write);
        }
    }

    private void Write(float language) => text.Text = Texts.Get(prefix, language) + _playerName;
}
