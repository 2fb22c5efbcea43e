using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.World;

/// <summary>
/// The sale spot of one house: once the dealer has opened it, standing in it offers the house for its price;
/// buying pays from the wallet, saves the purchase, shows the owned house and starts its income.
/// </summary>
public sealed class house_sale : Component
{
    private const float PanelDistance = 20f;
    private const float LeaveDistance = 40f;
    private const float PanelCheckPeriod = 0.5f;
    private const float LeaveCheckPeriod = 2.5f;

    /// <summary>The thanks after a purchase; stages 1 to 3 are the offers of those houses.</summary>
    private const int ThanksStage = 4;

    public GameObject UI_dealer_dialog = null!;
    public GameObject UI_game_buttonBuyHouse = null!;
    public GameObject mission_round = null!;

    /// <summary>Which house this spot sells: 1 the two-floor house, 2 the apartment, 3 the dorm room.</summary>
    public int count_this_house;
    public UiText text_dialog = null!;
    public UiText UI_game_buttonBuyHouse_text = null!;
    public GameObject purchased_house1 = null!;
    public GameObject purchased_house2 = null!;
    public GameObject purchased_house3 = null!;
    [SetAtRunTime] public GameObject? garage_controller;
    [SetAtRunTime] public GameObject? main_camera;
    [SetAtRunTime] public string player_name = "";
    public int dialog_stage;
    public AudioClip click = null!;
    public AudioClip buy_house = null!;

    private Garage_controller? _garage;
    private AudioSource? _audio;
    private BoxCollider? _volume;

    /// <summary>The price of a house in the game's numbering (1 to 3); 0 for any other number.</summary>
    public static int PriceOf(int house) => house switch
    {
        1 => 10000,
        2 => 7000,
        3 => 4000,
        _ => 0,
    };

    public static PrefKey<bool> PurchaseKeyOf(int house) => house switch
    {
        1 => PrefKeys.purchased_house1_save,
        2 => PrefKeys.purchased_house2_save,
        _ => PrefKeys.purchased_house3_save,
    };

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        _volume = GetComponent<BoxCollider>();
        if (PurchaseKeyOf(count_this_house).IsSet)
        {
            Destroy(UI_game_buttonBuyHouse);
            Destroy(GameObject);
        }
        else
        {
            dialog_stage = count_this_house;
        }

        garage_controller = GameObject.Scene.Find(CityGarage.ControllerName);
        _garage = garage_controller?.GetComponent<Garage_controller>();
        main_camera = GameObject.Scene.Find(Camera.MainObjectName);
        player_name = PrefKeys.playername_save.Get();
        UI_game_buttonBuyHouse.SetActive(false);
        UpdateInformation();
        if (_garage != null)
        {
            _garage.Language.Bind(this, _ => UpdateInformation());
        }

        StartRoutine(Check_player_distance());
    }

    public IEnumerator<Wait> Check_player_distance()
    {
        while (true)
        {
            yield return Wait.ForSeconds(PanelCheckPeriod);
            UI_dealer_dialog.SetActive(CameraDistance() < PanelDistance);
        }
    }

    /// <summary>Writes the offer of this spot's house, or the thanks after the purchase, with the player's name.</summary>
    public void UpdateInformation()
    {
        float language = Language();
        TextId? suffix = dialog_stage switch
        {
            1 => TextId.SaleOfferHouse1Suffix,
            2 => TextId.SaleOfferHouse2Suffix,
            3 => TextId.SaleOfferHouse3Suffix,
            ThanksStage => TextId.SaleThanksSuffix,
            _ => null,
        };
        if (suffix is not TextId end)
        {
            return;
        }

        var start = dialog_stage == ThanksStage ? TextId.SaleThanksPrefix : TextId.SaleOfferPrefix;
        text_dialog.Text = Texts.Get(start, language) + player_name + Texts.Get(end, language);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player) || !houses_sentence_buy.Present(UI_game_buttonBuyHouse))
        {
            return;
        }

        // The label follows the wallet while the player stands here, so income that reaches the price shows at once.
        var label = Garage_controller.moneys >= PriceOf(count_this_house)
            ? count_this_house switch
            {
                1 => TextId.BuyHouse1,
                2 => TextId.BuyHouse2,
                _ => TextId.BuyHouse3,
            }
            : TextId.NotEnoughMoney;
        UI_game_buttonBuyHouse_text.Text = Texts.Get(label, Language());
        UI_game_buttonBuyHouse.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player) && houses_sentence_buy.Present(UI_game_buttonBuyHouse))
        {
            UI_game_buttonBuyHouse.SetActive(false);
        }
    }

    /// <summary>The buy button: the house for its price, or a click and an advertisement when the money is short.</summary>
    public void ButtonBuyHouse()
    {
        int price = PriceOf(count_this_house);
        if (price == 0 || Garage_controller.moneys < price)
        {
            Play(click);
            rotator_reclam.reclam_on_easy = true;
            return;
        }

        // The payment and the house are one commit: a game killed between them would give the house away or
        // keep the money without it.
        Garage_controller.AddMoneys(-price);
        using (PrefStore.Batch())
        {
            Garage_controller.SaveMoneys();
            PurchaseKeyOf(count_this_house).Set(true);
        }

        StartIncome();
        Owned().SetActive(true);
        dialog_stage = ThanksStage;
        UpdateInformation();
        Play(buy_house);
        if (_volume != null)
        {
            _volume.Enabled = false;
        }

        if (houses_sentence_buy.Present(mission_round))
        {
            mission_round.SetActive(false);
        }

        UI_game_buttonBuyHouse.SetActive(false);
        StartRoutine(my_destroy());
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_stopactive = true;
        UIGame_promt.prompt_nomber = count_this_house + 2;
    }

    /// <summary>After the sale the thanks stays until the camera is more than 40 away; then the spot goes.</summary>
    public IEnumerator<Wait> my_destroy()
    {
        while (true)
        {
            yield return Wait.ForSeconds(LeaveCheckPeriod);
            if (CameraDistance() > LeaveDistance)
            {
                Destroy(UI_game_buttonBuyHouse);
                Destroy(GameObject);
                yield break;
            }
        }
    }

    private void StartIncome()
    {
        if (_garage == null)
        {
            return;
        }

        switch (count_this_house)
        {
            case 1: _garage.add_money_forPurchaseHouse1 = true; break;
            case 2: _garage.add_money_forPurchaseHouse2 = true; break;
            default: _garage.add_money_forPurchaseHouse3 = true; break;
        }
    }

    private GameObject Owned() => count_this_house switch
    {
        1 => purchased_house1,
        2 => purchased_house2,
        _ => purchased_house3,
    };

    private void Play(AudioClip clip)
    {
        if (_audio != null)
        {
            _audio.Clip = clip;
            _audio.Play();
        }
    }

    private float Language() => _garage?.Language.Value ?? Languages.English;

    private float CameraDistance() =>
        main_camera != null ? Vector3.Distance(Transform.Position, main_camera.Transform.Position) : float.PositiveInfinity;
}
