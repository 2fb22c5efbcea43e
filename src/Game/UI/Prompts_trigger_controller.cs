using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>
/// A volume that raises a one-shot prompt the first time the player stands in it: number 1 the welcome,
/// number 2 the prompt about the car. Once its prompt has been shown in this saved game it is gone for good.
/// </summary>
public sealed class Prompts_trigger_controller : Component
{
    public const int StartTrigger = 1;
    public const int NearCarTrigger = 2;

    /// <summary>Which trigger this is; the trigger's number is not the prompt's number.</summary>
    public int prompt_nomber = StartTrigger;

    protected override void Start()
    {
        if ((prompt_nomber == StartTrigger && PrefKeys.startPrompt_save.IsSet)
            || (prompt_nomber == NearCarTrigger && PrefKeys.nearcarPrompt_save.IsSet))
        {
            Destroy(GameObject);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }

        if (prompt_nomber == StartTrigger)
        {
            if (!PrefKeys.startPrompt_save.IsSet)
            {
                PrefKeys.startPrompt_save.Set(true);
                UIGame_promt.prompt_active = true;
                UIGame_promt.prompt_nomber = 0;
            }

            Destroy(GameObject);
        }
        else if (prompt_nomber == NearCarTrigger)
        {
            if (!PrefKeys.nearcarPrompt_save.IsSet)
            {
                PrefKeys.nearcarPrompt_save.Set(true);
                UIGame_promt.prompt_active = true;
                UIGame_promt.prompt_stopactive = true;
                UIGame_promt.prompt_nomber = 1;
            }

            Destroy(GameObject);
        }
    }
}
