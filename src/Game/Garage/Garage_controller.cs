using Korvastad.Engine;
using Korvastad.Flow;

namespace Korvastad.Garage;

/// <summary>
/// The keeper of the player's wallet and settings, and the black fade that covers every jump of the view.
/// The garage's pages come with the garage itself.
/// </summary>
public sealed class Garage_controller : Component
{
    /// <summary>Money: one value for the whole run, loaded at each city start.</summary>
    public static int moneys;

    /// <summary>Gold parts, like the money.</summary>
    public static int gold_parts;

    /// <summary>1 high graphics quality, 2 low.</summary>
    public static int game_quality = 1;

    /// <summary>1 Russian, 0 English.</summary>
    public float language_nomber;

    public bool BlackOutDisplay_action;
    public float blackout_timer;
    public float blackout_a;

    /// <summary>The full-screen black images over the garage and over the game.</summary>
    public UiImage? blackout_garage;
    public UiImage? blackout_game;

    protected override void Awake()
    {
        if (PrefStore.HasKey("language"))
        {
            language_nomber = PrefStore.GetFloat("language");
        }
        else
        {
            language_nomber = Languages.Detect(Device.SystemLanguage);
            PrefStore.SetFloat("language", language_nomber);
        }
    }

    protected override void Start()
    {
        moneys = PrefStore.HasKey("moneys_save") ? PrefStore.GetInt("moneys_save") : 0;
        gold_parts = PrefStore.HasKey("goldparts_save") ? PrefStore.GetInt("goldparts_save") : 0;
        game_quality = PrefStore.HasKey("GameQuality") ? PrefStore.GetInt("GameQuality") : 1;
        BlackOutDisplay();
    }

    protected override void Update()
    {
        if (BlackOutDisplay_action)
        {
            SetBlackActive(true);
            float dt = Time.DeltaTime;
            blackout_timer += dt;
            if (blackout_timer > 0.1f)
            {
                Colour(blackout_a);
                blackout_a = Math.Clamp(blackout_a - (1.4f * dt), 0f, 1f);
            }

            if (blackout_a <= 0f)
            {
                BlackOutDisplay_action = false;
            }
        }
        else
        {
            SetBlackActive(false);
        }
    }

    /// <summary>Full black at once, then a fade back to the picture; a call during a fade starts it again.</summary>
    public void BlackOutDisplay()
    {
        blackout_timer = 0f;
        blackout_a = 1f;
        Colour(1f);
        BlackOutDisplay_action = true;
    }

    private void Colour(float alpha)
    {
        var black = new Color(0f, 0f, 0f, alpha);
        if (blackout_garage != null)
        {
            blackout_garage.Color = black;
        }

        if (blackout_game != null)
        {
            blackout_game.Color = black;
        }
    }

    private void SetBlackActive(bool active)
    {
        blackout_garage?.GameObject.SetActive(active);
        blackout_game?.GameObject.SetActive(active);
    }
}
