using Korvastad.Engine;
using Korvastad.Garage;

namespace Korvastad.UI;

/// <summary>A fixed label in both languages that follows the language chosen in the garage.</summary>
public sealed class BilingualText : Component
{
    public string english = "";
    public string russian = "";
    public UiText? text;
    public Garage_controller? garage_controller;

    private float _shown = -1f;

    protected override void Update()
    {
        float language = garage_controller != null ? garage_controller.language_nomber : 0f;
        if (language == _shown || text == null)
        {
            return;
        }

        _shown = language;
        text.Text = language == 1f ? russian : english;
    }
}
