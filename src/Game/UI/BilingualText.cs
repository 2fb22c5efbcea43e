using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;

namespace Korvastad.UI;

/// <summary>
/// A fixed label that follows the language chosen in the garage: written when it starts and again
/// whenever the language changes, never checked in between.
/// </summary>
public sealed class BilingualText : Component
{
    public TextId TextId;
    public UiText? Text;
    public Garage_controller? GarageController;

    protected override void Start()
    {
        if (GarageController != null)
        {
            GarageController.Language.Bind(this, Show);
        }
        else
        {
            Show(Languages.English);
        }
    }

    private void Show(float language)
    {
        if (Text != null)
        {
            Text.Text = Texts.Get(TextId, language);
        }
    }
}
