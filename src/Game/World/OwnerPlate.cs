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
    public UiText Text = null!;
    public TextId Prefix;
    public Garage_controller? GarageController;

    private string _playerName = "";

    protected override void Start()
    {
        _playerName = PrefKeys.playername_save.Get();
        if (GarageController != null)
        {
            GarageController.Language.Bind(this, Write);
        }
    }

    private void Write(float language) => Text.Text = Texts.Get(Prefix, language) + _playerName;
}
