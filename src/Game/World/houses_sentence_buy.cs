using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.UI;

namespace Korvastad.World;

/// <summary>
/// The house dealer. He greets a newcomer by name and, once acknowledged, opens the three houses for sale
/// and leaves for good. At every load of the city, before anything else starts, he also restores the houses
/// bought earlier: their owned-house objects shown, their sale markers gone and their income started.
/// </summary>
public sealed class houses_sentence_buy : Component, ISceneLoadStep
{
    private const float PanelDistance = 20f;
    private const float LeaveDistance = 40f;
    private const float PanelCheckPeriod = 0.5f;
    private const float LeaveCheckPeriod = 2.5f;

    public GameObject UI_dealer_dialog = null!;
    public GameObject UI_game_buttonBuyHouse = null!;
    public UiText text_dialog = null!;
    public UiText UI_game_buttonBuyHouse_text = null!;
    public GameObject house_sale_01 = null!;
    public GameObject house_sale_02 = null!;
    public GameObject house_sale_03 = null!;
    public GameObject purchased_house1 = null!;
    public GameObject purchased_house2 = null!;
    public GameObject purchased_house3 = null!;
    public UiText table_purchased_house_1 = null!;
    public UiText table_purchased_house_2 = null!;
    public UiText table_purchased_house_3 = null!;
    [SetAtRunTime] public GameObject? garage_controller;
    [SetAtRunTime] public GameObject? main_camera;
    [SetAtRunTime] public string player_name = "";
    public int sentence_buy_house;

    /// <summary>0 the greeting, 1 the farewell after the acknowledgement.</summary>
    public int dialog_stage;

    /// <summary>1 man, 2 woman, 0 when no character was chosen.</summary>
    public int sex_charact;

    private Garage_controller? _garage;

    /// <summary>Restores the bought houses before any start step, so the garage starts their income and the sale spots find their markers as they are.</summary>
    public void OnSceneLoaded()
    {
        garage_controller = GameObject.Scene.Find(CityGarage.ControllerName);
        _garage = garage_controller?.GetComponent<Garage_controller>();
        Restore(1, PrefKeys.purchased_house1_save, purchased_house1, house_sale_01);
        Restore(2, PrefKeys.purchased_house2_save, purchased_house2, house_sale_02);
        Restore(3, PrefKeys.purchased_house3_save, purchased_house3, house_sale_03);
    }

    protected override void Start()
    {
        sex_charact = PrefKeys.sexual_character.Get();
        main_camera = GameObject.Scene.Find(Camera.MainObjectName);
        player_name = PrefKeys.playername_save.Get();
        _garage ??= GameObject.Scene.Find(CityGarage.ControllerName)?.GetComponent<Garage_controller>();
        UpdateInformation();

        // A language chosen in the garage rewrites the speech and the plates at once.
        if (_garage != null)
        {
            _garage.Language.Bind(this, _ => UpdateInformation());
        }

        if (PrefKeys.sentence_buy_house_save.IsSet)
        {
            ShowMarkers(true);
            sentence_buy_house = 1;
            Destroy(UI_game_buttonBuyHouse);
            Destroy(GameObject);
        }
        else
        {
            ShowMarkers(false);
            sentence_buy_house = 0;
            dialog_stage = 0;
        }

        UI_game_buttonBuyHouse.SetActive(false);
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

    protected override void OnTriggerStay(Collider other)
    {
        if (sentence_buy_house != 0 || !other.GameObject.CompareTag(Tags.Player) || !Present(UI_game_buttonBuyHouse))
        {
            return;
        }

        UI_game_buttonBuyHouse.SetActive(true);
        if (Language() != Languages.Russian)
        {
            UI_game_buttonBuyHouse_text.Text = Texts.English(TextId.DealerUnderstandMan);
        }
        else if (sex_charact == 1)
        {
            UI_game_buttonBuyHouse_text.Text = Texts.Russian(TextId.DealerUnderstandMan);
        }
        else if (sex_charact == 2)
        {
            UI_game_buttonBuyHouse_text.Text = Texts.Russian(TextId.DealerUnderstandWoman);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player) && Present(UI_game_buttonBuyHouse))
        {
            UI_game_buttonBuyHouse.SetActive(false);
        }
    }

    /// <summary>The acknowledge button: the farewell, the houses opened, the prompt about them, and the dealer on his way.</summary>
    public void ButtonUnderstand()
    {
        dialog_stage = 1;
        UpdateInformation();
        ShowMarkers(true);
        sentence_buy_house = 1;
        PrefKeys.sentence_buy_house_save.Set(true);
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_stopactive = true;
        UIGame_promt.prompt_nomber = 2;
        StartRoutine(my_destroy());
        UI_game_buttonBuyHouse.SetActive(false);
    }

    /// <summary>Writes the speech for the stage and the three owner plates, in the current language, with the name.</summary>
    public void UpdateInformation()
    {
        float language = Language();
        if (dialog_stage == 0)
        {
            if (sex_charact == 1)
            {
                text_dialog.Text = Texts.Get(TextId.DealerGreetingManPrefix, language) + player_name + Texts.Get(TextId.DealerGreetingManSuffix, language);
            }
            else if (sex_charact == 2)
            {
                text_dialog.Text = Texts.Get(TextId.DealerGreetingWomanPrefix, language) + player_name + Texts.Get(TextId.DealerGreetingWomanSuffix, language);
            }
        }
        else if (dialog_stage == 1)
        {
            text_dialog.Text = Texts.Get(TextId.DealerFarewellPrefix, language) + player_name + Texts.Get(TextId.DealerFarewellSuffix, language);
        }

        table_purchased_house_1.Text = Texts.Get(TextId.PlateHouse1Prefix, language) + player_name;
        table_purchased_house_2.Text = Texts.Get(TextId.PlateHouse2Prefix, language) + player_name;
        table_purchased_house_3.Text = Texts.Get(TextId.PlateHouse3Prefix, language) + player_name;
    }

    /// <summary>Once the camera is more than 40 away the dealer and his button go.</summary>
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

    /// <summary>A marker is gone once its house is owned, also while its removal waits for the end of the frame.</summary>
    internal static bool Present(GameObject? gameObject) => gameObject != null && !gameObject.IsDestroyed && !gameObject.IsDestroying;

    private void Restore(int house, PrefKey<bool> key, GameObject owned, GameObject marker)
    {
        bool bought = key.IsSet;
        if (_garage != null)
        {
            switch (house)
            {
                case 1: _garage.add_money_forPurchaseHouse1 = bought; break;
                case 2: _garage.add_money_forPurchaseHouse2 = bought; break;
                default: _garage.add_money_forPurchaseHouse3 = bought; break;
            }
        }

        owned.SetActive(bought);
        if (bought)
        {
            Destroy(marker);
        }
    }

    private void ShowMarkers(bool shown)
    {
        ShowMarker(house_sale_01, shown);
        ShowMarker(house_sale_02, shown);
        ShowMarker(house_sale_03, shown);
    }

    private static void ShowMarker(GameObject marker, bool shown)
    {
        if (!Present(marker))
        {
            return;
        }

        marker.SetActive(shown);
        var spot = marker.Transform.Parent?.GameObject.GetComponent<BoxCollider>();
        if (spot != null)
        {
            spot.Enabled = shown;
        }
    }

    private float Language() => _garage?.Language.Value ?? Languages.English;

    private float CameraDistance() =>
        main_camera != null ? Vector3.Distance(Transform.Position, main_camera.Transform.Position) : float.PositiveInfinity;
}
