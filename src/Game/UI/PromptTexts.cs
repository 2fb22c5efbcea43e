using System.Text;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Garage;

namespace Korvastad.UI;

/// <summary>
/// Keeps the prompt window's texts those of the text table, with the keys of the controls table as they are
/// bound now: the prompt's fields are written when the city starts and again whenever the language or a key
/// binding changes, so the next prompt names the key the player just chose.
/// </summary>
public sealed class PromptTexts : Component
{
    /// <summary>One of the prompt's text fields.</summary>
    public delegate ref string Field(UIGame_promt prompt);

    /// <summary>Every text of the prompt window: its row of the text table and the fields of its two languages.</summary>
    public static readonly IReadOnlyList<(TextId Id, Field English, Field Russian)> Rows =
    [
        (TextId.PromptStartName, p => ref p.prompt_startgame_en_name, p => ref p.prompt_startgame_ru_name),
        (TextId.PromptStartContent, p => ref p.prompt_startgame_en_content, p => ref p.prompt_startgame_ru_content),
        (TextId.PromptNearCarName, p => ref p.prompt_first_nearcar_en_name, p => ref p.prompt_first_nearcar_ru_name),
        (TextId.PromptNearCarContent, p => ref p.prompt_first_nearcar_en_content, p => ref p.prompt_first_nearcar_ru_content),
        (TextId.PromptHouseOfferName, p => ref p.prompt_sentence_buy_house_en_name, p => ref p.prompt_sentence_buy_house_ru_name),
        (TextId.PromptHouseOfferContent, p => ref p.prompt_sentence_buy_house_en_content, p => ref p.prompt_sentence_buy_house_ru_content),
        (TextId.PromptLostCarName, p => ref p.prompt_lostmycar_en_name, p => ref p.prompt_lostmycar_ru_name),
        (TextId.PromptLostCarContent, p => ref p.prompt_lostmycar_en_content, p => ref p.prompt_lostmycar_ru_content),
        (TextId.PromptPurchasedHouseName, p => ref p.prompt_purchasedhouse_en_name, p => ref p.prompt_purchasedhouse_ru_name),
        (TextId.PromptPurchasedHouse1Content, p => ref p.prompt_purchasedhouse1_en_content, p => ref p.prompt_purchasedhouse1_ru_content),
        (TextId.PromptPurchasedHouse2Content, p => ref p.prompt_purchasedhouse2_en_content, p => ref p.prompt_purchasedhouse2_ru_content),
        (TextId.PromptPurchasedHouse3Content, p => ref p.prompt_purchasedhouse3_en_content, p => ref p.prompt_purchasedhouse3_ru_content),
    ];

    public UIGame_promt Prompt = null!;
    public Garage_controller GarageController = null!;
    public ControlTable Controls = null!;

    private Action<Control>? _rebound;

    protected override void Start()
    {
        _rebound = _ => Write();
        Controls.Rebound += _rebound;
        GarageController.Language.Bind(this, _ => Write());
    }

    protected override void OnDestroy()
    {
        if (_rebound != null)
        {
            Controls.Rebound -= _rebound;
            _rebound = null;
        }
    }

    /// <summary>Writes every text of the prompt from its row, with today's keys.</summary>
    public void Write() => Write(Prompt, Controls);

    public static void Write(UIGame_promt prompt, ControlTable controls)
    {
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            row.English(prompt) = WithKeys(Texts.English(row.Id), controls);
            row.Russian(prompt) = WithKeys(Texts.Russian(row.Id), controls);
        }
    }

    /// <summary>Replaces each "{row}" with the name of that control row's key; an unknown row is left as written.</summary>
    public static string WithKeys(string text, ControlTable controls)
    {
        if (text.IndexOf('{', StringComparison.Ordinal) < 0)
        {
            return text;
        }

        var result = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                result.Append(text, i, text.Length - i);
                break;
            }

            result.Append(text, i, open - i);
            string row = text.Substring(open + 1, close - open - 1);
            var control = controls.Find(row);
            if (control != null && control.Hint.Length > 0)
            {
                result.Append(control.Hint);
            }
            else
            {
                Log.Warning($"A prompt names the control '{row}', which the controls table does not have.");
                result.Append(text, open, close - open + 1);
            }

            i = close + 1;
        }

        return result.ToString();
    }
}
