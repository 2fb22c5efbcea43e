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
    public TextId text_id;
    public UiText? text;
    public Garage_controller? garage_controller;

    protected override void Start()
    {
        if (garage_controller != null)
        {
            garage_controller.language.Bind(this, Show);
        }
        else
        {
            Show(Languages.English);
        }
    }

    private void Show(float language)
    {
        if (text != null)
        {
            text.Text = Texts.Get(text_id, language);
        }
    }
}
