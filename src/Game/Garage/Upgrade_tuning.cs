/*
 * Loads the player's saved tuning choices at start, puts them on the cars and sells changes to
 * them from button presses. A press goes through a select method, which charges the wallet where
 * the option has a price, stores the choice under its preference key and ends in Changed, which
 * redraws the panels through InsertAllParametrs. The Assign methods carry paint, tint, suspension
 * and spoiler to the cars, while the wheel sets are switched by InsertAllParametrs itself. The
 * balance is the shared Garage_controller.moneys, which Update compares each frame with the
 * balance the prices were last coloured for. Colliders must be found before the suspension is
 * assigned, and saved values loaded before anything is drawn.
 */
using System.Globalization;
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes.City;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.Garage;

/// <summary>
/// The tuning page: wheel sets, paint, window tint, suspension height and spoilers, each shown at once on
/// the display car in the garage and on the player's car in the city. Wheels 2 to 5 and the spoilers are
/// bought once and then chosen freely; paint, tint and suspension are paid at every change; wheels 3 to 5
/// and spoilers 2 and 3 stay locked until their part drop is found in the city.
/// </summary>
/// <remarks>
/// Option widgets are kept in arrays indexed by the option's own number, so <c>Button_select_wheel[3]</c>
/// is the scene object "Button_select_wheel3"; slot 0 is unused.
/// </remarks>
public sealed class Upgrade_tuning : Component
{
    /// <summary>
    /// Wheel set in use, 1 to 5. This and the other choices below are only defaults until Start
    /// replaces them with the saved values.
    /// </summary>
    public int my_wheels = 1;
    /// <summary>
    /// 1 to 4 pick a fixed colour and 5 the random one, whose parts are the three fields below.
    /// </summary>
    public int my_color = 2;
    /// <summary>
    /// Kept in hundredths, so a stored 50 becomes 0.5 when AssignColor divides by 100.
    /// </summary>
    public float random_color_r;
    public float random_color_g;
    public float random_color_b;
    public int my_tinted = 1;
    public int my_suspension = 1;
    /// <summary>
    /// Shifted by one against the spoiler arrays: 1 means no spoiler, and spoiler k is stored as k
    /// + 1, so 3 is spoiler 2.
    /// </summary>
    public int my_spoiler = 1;

    /// <summary>True while the item is still locked.</summary>
    public bool unlock_wheel3 = true;
    public bool unlock_wheel4 = true;
    public bool unlock_wheel5 = true;
    public bool unlock_spoiler2 = true;
    public bool unlock_spoiler3 = true;

    /// <summary>
    /// In-memory copies of the purchase keys. Start reads them once, and a later purchase has to
    /// set both the key and the flag, because the panels and the select methods look only at the
    /// flags.
    /// </summary>
    public bool wheel2_purchased;
    public bool Wheel3Purchased;
    public bool Wheel4Purchased;
    public bool wheel5_purchased;
    public bool spoiler1_purchased;
    public bool Spoiler2Purchased;
    public bool spoiler3_purchased;

    // Prices, set with the scene.
    public int cost_wheel2;
    public int cost_wheel3;
    public int cost_wheel4;
    public int cost_wheel5;
    public int cost_spoiler1;
    public int cost_spoiler2;
    public int cost_spoiler3;
    public int cost_all_colors;
    public int cost_all_tinted;
    public int cost_all_suspens;

    // The cars and what both of them share.
    public GameObject main_game_car = null!;
    public GameObject garage_car = null!;
    public GameObject garage_car_body = null!;
    /// <summary>
    /// One write to this material's colour paints wherever the material is used, so AssignColor
    /// does not handle the two cars separately.
    /// </summary>
    public Material? car_body;
    public Material? car_glass;
    public Color car_color_1;
    public Color CarColor2;
    public Color CarColor3;
    public Color car_color_4;

    /// <summary>The player car's wheels: [set 1..5][0 FL, 1 FR, 2 BL, 3 BR], the objects "game_wheel_01_FL" and on.</summary>
    [FilledFrom(1)] public GameObject?[][] GameWheel = NewSets();

    /// <summary>"garage_group_wheels1" to "garage_group_wheels5" on the display car.</summary>
    [FilledFrom(1)] public GameObject[] GarageGroupWheels = new GameObject[6];

    /// <summary>"game_car_spoiler1" to "game_car_spoiler3" on the player car.</summary>
    [FilledFrom(1)] public GameObject[] GameCarSpoiler = new GameObject[4];

    /// <summary>"garage_car_spoiler1" to "garage_car_spoiler3" on the display car.</summary>
    [FilledFrom(1)] public GameObject[] GarageCarSpoiler = new GameObject[4];

    // Tabs.
    public GameObject Panel_wheelpanels = null!;
    public GameObject Panel_colorpanels = null!;
    public GameObject Panel_tintedpanels = null!;
    public GameObject Panel_suspenspanels = null!;
    public GameObject Panel_spoilerpanels = null!;
    public UiImage? icon_wheel_select;
    public UiImage? icon_color_select;
    public UiImage? icon_tinted_select;
    public UiImage? icon_suspens_select;
    public UiImage? icon_spoiler_select;
    public UiText? text_change_wheels;
    public UiText? text_change_color;
    public UiText? text_change_tinted;
    public UiText? text_change_suspens;
    public UiText? text_change_spoiler;

    // Wheels 1 to 5.
    [FilledFrom(1)] public GameObject[] Button_select_wheel = new GameObject[6];
    [FilledFrom(1)] public GameObject?[] Image_ok_corner_wheel = new GameObject?[6];

    /// <summary>Wheels 3 to 5.</summary>
    [FilledFrom(3)] public GameObject?[] Image_block_corner_wheel = new GameObject?[6];

    /// <summary>Wheels 2 to 5.</summary>
    [FilledFrom(2)] public GameObject?[] PanelCostInWheel = new GameObject?[6];
    [FilledFrom(1)] public UiText?[] TextWheelSelect = new UiText?[6];

    /// <summary>Wheels 2 to 5.</summary>
    [FilledFrom(2)] public UiText?[] TextCostMoneysWheel = new UiText?[6];

    // Paint: fixed colours 1 to 4, and the random colour.
    [FilledFrom(1)] public GameObject[] Button_select_color = new GameObject[5];
    public GameObject Button_select_colorrandom = null!;
    [FilledFrom(1)] public GameObject?[] Image_ok_corner_color = new GameObject?[5];
    [FilledFrom(1)] public UiText?[] TextCostMoneysColor = new UiText?[5];
    public UiText? text_cost_moneys_colorrandom;

    /// <summary>Tints 1 to 3: the objects "…tinted0", "…tinted50" and "…tinted90".</summary>
    [FilledFrom(1)] public GameObject?[] Button_select_tinted = new GameObject?[4];
    [FilledFrom(1)] public GameObject?[] Image_ok_corner_tinted = new GameObject?[4];
    [FilledFrom(1)] public UiText?[] TextCostMoneysTinted = new UiText?[4];

    /// <summary>Suspension 1 to 3: the objects "…suspens_neutral", "…suspens_down" and "…suspens_up".</summary>
    [FilledFrom(1)] public GameObject?[] Button_select_suspens = new GameObject?[4];
    [FilledFrom(1)] public GameObject?[] Image_ok_corner_suspens = new GameObject?[4];
    [FilledFrom(1)] public UiText?[] TextCostMoneysSuspens = new UiText?[4];

    // Spoilers: none, and spoilers 1 to 3.
    public GameObject Button_select_nospoiler = null!;
    [FilledFrom(1)] public GameObject[] Button_select_spoiler = new GameObject[4];
    public GameObject? Image_ok_corner_nospoiler;
    [FilledFrom(1)] public GameObject?[] Image_ok_corner_spoiler = new GameObject?[4];

    /// <summary>Spoilers 2 and 3.</summary>
    [FilledFrom(2)] public GameObject?[] Image_block_corner_spoiler = new GameObject?[4];
    [FilledFrom(1)] public GameObject?[] PanelCostInSpoiler = new GameObject?[4];
    public UiText? text_nospoiler_select;
    [FilledFrom(1)] public UiText?[] TextSpoilerSelect = new UiText?[4];
    [FilledFrom(1)] public UiText?[] TextCostMoneysSpoiler = new UiText?[4];

    public string select_text_eng = "";
    public string select_text_rus = "";
    /// <summary>
    /// Holds whichever of the two labels above fits the current language. InsertAllParametrs
    /// refreshes it before any label is written from it.
    /// </summary>
    [SetAtRunTime] public string select_text_multilang = "";

    public AudioClip? click_sound;
    public AudioClip? purchased_sound;
    public AudioClip? install_sound;
    public AudioClip? painting_sound;

    /// <summary>The player car's wheel colliders, found at start: FR, FL, BR, BL.</summary>
    [SetAtRunTime] public WheelCollider?[] WheelColliders = new WheelCollider?[4];

    /// <summary>Where the display car stands on its turntable.</summary>
    public static readonly Vector3 GarageCarPlace = new(-6.35f, -1.5f, 0.3f);

    /// <summary>
    /// The position of a name here decides its slot in WheelColliders. The order is right before
    /// left, unlike the corner order of GameWheel, so an index from one array must not be used in
    /// the other.
    /// </summary>
    private static readonly string[] ColliderNames =
        ["wheel_FRWheelCollider", "wheel_FLWheelCollider", "wheel_BRWheelCollider", "wheel_BLWheelCollider"];

    /// <summary>
    /// Also serves as a signal: Colour marks a tab as selected only when it is given exactly this
    /// colour.
    /// </summary>
    private static readonly Color TabOn = new(1f, 1f, 1f, 1f);
    private static readonly Color TabOff = new(0.5f, 0.5f, 0.5f, 1f);

    // A price the wallet cannot meet, on an option drawn unavailable.
    private static readonly Color ShortPrice = new(1f, 0.62f, 0.5f, 1f);

    private AudioSource? _audio;
    private Garage_controller? _garage;
    /// <summary>
    /// The balance for which prices were last coloured. long.MinValue stands for "not drawn yet"
    /// and makes the next Update draw them.
    /// </summary>
    private long _affordableFor = long.MinValue;

    /// <summary>
    /// Both components are looked up on this same object and may be missing: without the audio
    /// source no sound plays, and without the controller the texts are English and no shop opens.
    /// </summary>
    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        _garage = GetComponent<Garage_controller>();
    }

    /// <summary>
    /// The order matters. Choices, locks and purchase flags are loaded first because
    /// InsertAllParametrs reads them all, and the colliders are searched for before
    /// AssignSuspension, which skips empty slots and would otherwise leave the player's car
    /// unchanged.
    /// </summary>
    protected override void Start()
    {
        my_wheels = PrefKeys.my_wheels_save.Get();
        my_color = PrefKeys.my_color_save.Get();
        random_color_r = PrefKeys.random_color_r_save.Get();
        random_color_g = PrefKeys.random_color_g_save.Get();
        random_color_b = PrefKeys.random_color_b_save.Get();
        my_tinted = PrefKeys.my_tinted_save.Get();
        my_suspension = PrefKeys.my_suspension_save.Get();
        my_spoiler = PrefKeys.my_spoiler_save.Get();

        var drops = CityLayout.PartDrops;
        for (int i = 0; i < drops.Count; i++)
        {
            // Locked returns a reference to one of the lock flags of this object, so the
            // assignment writes that flag. A key that is set means the part was found: IsSet true
            // gives locked false.
            drops[i].Locked(this) = !drops[i].Key.IsSet;
        }

        wheel2_purchased = PrefKeys.wheel2_purchased_save.IsSet;
        Wheel3Purchased = PrefKeys.wheel3_purchased_save.IsSet;
        Wheel4Purchased = PrefKeys.wheel4_purchased_save.IsSet;
        wheel5_purchased = PrefKeys.wheel5_purchased_save.IsSet;
        spoiler1_purchased = PrefKeys.spoiler1_purchased_save.IsSet;
        Spoiler2Purchased = PrefKeys.spoiler2_purchased_save.IsSet;
        spoiler3_purchased = PrefKeys.spoiler3_purchased_save.IsSet;

        InsertAllParametrs();
        SearchWheelsCollidersOnScene();
        AssignColor();
        AssignTinted();
        AssignSuspension();
        AssignSpoiler();
        garage_car.Transform.LocalPosition = GarageCarPlace;

        // The prices of wheels and spoilers are written just once, here. Those of paint, tint and
        // suspension are rewritten at each redraw by InsertAllParametrs.
        for (int n = 2; n <= 5; n++)
        {
            SetText(TextCostMoneysWheel[n], WheelPrice(n).ToString(CultureInfo.InvariantCulture));
        }

        for (int k = 1; k <= 3; k++)
        {
            SetText(TextCostMoneysSpoiler[k], SpoilerPrice(k).ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Update()
    {
        // Comparing balances catches a change wherever it was made, and the prices are not
        // recoloured in frames where nothing changed.
        if (Garage_controller.moneys != _affordableFor)
        {
            ShowAffordable();
        }
    }

    /// <summary>Redraws the tuning panels in the current language and puts the chosen wheel set on both cars.</summary>
    public void InsertAllParametrs()
    {
        // What is bought may have changed: the next frame looks at the prices again.
        _affordableFor = long.MinValue;
        // 1 selects Russian. Any other value gives English, as does a missing controller, which
        // counts as 0.
        float language = _garage?.Language.Value ?? 0f;
        if (language == 1f)
        {
            select_text_multilang = select_text_rus;
            SetText(text_nospoiler_select, Texts.Russian(TextId.NoSpoiler));
        }
        else
        {
            select_text_multilang = select_text_eng;
            SetText(text_nospoiler_select, Texts.English(TextId.NoSpoiler));
        }

        // A number outside 1 to 5 leaves wheels, buttons and marks as they are, rather than taking
        // all the wheels off. With my_wheels 3, set 3 is shown on both cars, its button is hidden
        // and its mark shown, while the other four sets are hidden and their buttons shown.
        if (my_wheels is >= 1 and <= 5)
        {
            for (int set = 1; set <= 5; set++)
            {
                bool chosen = set == my_wheels;
                var wheels = GameWheel[set];
                for (int corner = 0; corner < wheels.Length; corner++)
                {
                    wheels[corner]?.SetActive(chosen);
                }

                GarageGroupWheels[set].SetActive(chosen);
                Button_select_wheel[set].SetActive(!chosen);
                Image_ok_corner_wheel[set]?.SetActive(chosen);
            }
        }

        // Has to follow the loop above, which shows the button of every set not in use, locked
        // ones included. Lock then hides those again.
        for (int n = 3; n <= 5; n++)
        {
            Lock(Button_select_wheel[n], Image_block_corner_wheel[n], WheelLocked(n));
        }

        // Wheel 1 has no price and no purchase flag, so it carries the select label
        // unconditionally.
        SetText(TextWheelSelect[1], select_text_multilang);
        for (int n = 2; n <= 5; n++)
        {
            PriceOrSelect(TextWheelSelect[n], PanelCostInWheel[n], WheelPurchased(n));
        }

        // With the random colour, 5, no fixed colour matches: all four buttons are shown and all
        // four marks hidden.
        if (my_color is >= 1 and <= 5)
        {
            for (int c = 1; c <= 4; c++)
            {
                Button_select_color[c].SetActive(c != my_color);
                Image_ok_corner_color[c]?.SetActive(c == my_color);
            }

            // Stays visible even while the random colour is in use, since another press buys a new
            // random colour.
            Button_select_colorrandom.SetActive(true);
        }

        string colourPrice = cost_all_colors.ToString(CultureInfo.InvariantCulture);
        for (int c = 1; c <= 4; c++)
        {
            SetText(TextCostMoneysColor[c], colourPrice);
        }

        SetText(text_cost_moneys_colorrandom, colourPrice);

        Options(Button_select_tinted, Image_ok_corner_tinted, my_tinted);
        Prices(TextCostMoneysTinted, cost_all_tinted);
        Options(Button_select_suspens, Image_ok_corner_suspens, my_suspension);
        Prices(TextCostMoneysSuspens, cost_all_suspens);

        // Uses the shifted numbering: with my_spoiler 3, k = 2 matches, so the button of spoiler 2
        // is hidden and its mark shown.
        if (my_spoiler is >= 1 and <= 4)
        {
            Button_select_nospoiler.SetActive(my_spoiler != 1);
            Image_ok_corner_nospoiler?.SetActive(my_spoiler == 1);
            for (int k = 1; k <= 3; k++)
            {
                Button_select_spoiler[k].SetActive(my_spoiler != k + 1);
                Image_ok_corner_spoiler[k]?.SetActive(my_spoiler == k + 1);
            }
        }

        // Comes after the spoiler buttons were shown above, for the same reason as with the
        // wheels.
        for (int k = 2; k <= 3; k++)
        {
            Lock(Button_select_spoiler[k], Image_block_corner_spoiler[k], SpoilerLocked(k));
        }

        for (int k = 1; k <= 3; k++)
        {
            PriceOrSelect(TextSpoilerSelect[k], PanelCostInSpoiler[k], SpoilerPurchased(k));
        }
    }

    /// <summary>Finds the four wheel colliders of the player car, which the suspension height is written to.</summary>
    public void SearchWheelsCollidersOnScene()
    {
        for (int i = 0; i < ColliderNames.Length; i++)
        {
            // A missing object or component leaves null in the slot. The warning below reports it,
            // and AssignSuspension passes over that wheel.
            WheelColliders[i] = main_game_car.Transform.FindDeep(ColliderNames[i])?.GameObject.GetComponent<WheelCollider>();
            if (WheelColliders[i] == null)
            {
                Log.Warning($"Upgrade_tuning: the player car has no wheel collider '{ColliderNames[i]}'.");
            }
        }
    }

    public void AssignColor()
    {
        // Brings an out-of-range saved value back into range, in the field only and not in the
        // preferences: 0 becomes 1, and 9 becomes 5, the random colour. The other Assign methods
        // clamp in the same way, each to its own range. It runs before the null check, so the
        // field is corrected even without a material.
        my_color = Math.Clamp(my_color, 1, 5);
        if (car_body == null)
        {
            return;
        }

        car_body.Color = my_color switch
        {
            1 => car_color_1,
            2 => CarColor2,
            3 => CarColor3,
            4 => car_color_4,
            _ => new Color(random_color_r / 100f, random_color_g / 100f, random_color_b / 100f, 1f),
        };
    }

    public void AssignTinted()
    {
        my_tinted = Math.Clamp(my_tinted, 1, 3);
        if (car_glass != null)
        {
            // The glass is black for every tint and only its opacity changes, from 0.3 for the
            // lightest to 0.78 for the darkest.
            car_glass.Color = new Color(0f, 0f, 0f, my_tinted switch { 1 => 0.3f, 2 => 0.55f, _ => 0.78f });
        }
    }

    public void AssignSuspension()
    {
        my_suspension = Math.Clamp(my_suspension, 1, 3);
        // Each setting pairs two values for two cars: the height places the body of the display
        // car, and the distance goes to the wheel colliders of the player's car. Setting 2, for
        // example, lowers the body from 0.5 to 0.42 and shortens the suspension from 0.22 to 0.1.
        // A change to one value usually calls for a matching change to the other.
        var (height, distance) = my_suspension switch
        {
            1 => (0.5f, 0.22f),
            2 => (0.42f, 0.1f),
            _ => (0.58f, 0.44f),
        };
        garage_car_body.Transform.LocalPosition = new Vector3(-0.43f, height, -0.7f);
        for (int i = 0; i < WheelColliders.Length; i++)
        {
            WheelColliders[i]?.SuspensionDistance = distance;
        }
    }

    public void AssignSpoiler()
    {
        my_spoiler = Math.Clamp(my_spoiler, 1, 4);
        for (int k = 1; k <= 3; k++)
        {
            // For my_spoiler 1 no k matches, so all three spoilers are hidden on both cars.
            bool shown = my_spoiler == k + 1;
            GameCarSpoiler[k].SetActive(shown);
            GarageCarSpoiler[k].SetActive(shown);
        }
    }

    /// <summary>A small hop of the display car that marks a change; its fall brings it back onto the stand.</summary>
    public void DapCar()
    {
        if (garage_car != null)
        {
            // Added to the current position, so the hop starts from wherever the car is at that
            // moment.
            garage_car.Transform.Position += new Vector3(0f, 0.2f, 0f);
        }
    }

    public void button_select_menu_changewheels() => Tab(Panel_wheelpanels, icon_wheel_select, text_change_wheels);

    public void button_select_menu_changecolors() => Tab(Panel_colorpanels, icon_color_select, text_change_color);

    public void button_select_menu_changetinted() => Tab(Panel_tintedpanels, icon_tinted_select, text_change_tinted);

    public void button_select_menu_changesuspens() => Tab(Panel_suspenspanels, icon_suspens_select, text_change_suspens);

    public void button_select_menu_changespoiler() => Tab(Panel_spoilerpanels, icon_spoiler_select, text_change_spoiler);

    /// <summary>
    /// The first set is free, so there is no payment to group with the choice and no batch is
    /// opened.
    /// </summary>
    public void button_select_wheel_01()
    {
        Play(install_sound);
        my_wheels = 1;
        PrefKeys.my_wheels_save.Set(my_wheels);
        Changed();
    }

    public void ButtonSelectWheel02() => SelectWheel(2);

    public void ButtonSelectWheel03() => SelectWheel(3);

    public void ButtonSelectWheel04() => SelectWheel(4);

    public void button_select_wheel_05() => SelectWheel(5);

    /// <summary>1 to 4 the fixed colours, 5 a new random colour at every press.</summary>
    public void button_select_color(int nomber_color)
    {
        // The payment and the paint it bought are committed together.
        using (PrefStore.Batch())
        {
            // When Pay returns false nothing has been charged, and leaving here keeps the present
            // paint and its saved value.
            if (!Pay(cost_all_colors, painting_sound))
            {
                return;
            }

            if (nomber_color == 5)
            {
                random_color_r = GameRandom.Range(0, 99);
                random_color_g = GameRandom.Range(0, 99);
                random_color_b = GameRandom.Range(0, 99);
                // The three parts are saved along with the choice because the number 5 alone does
                // not say which colour was drawn. Start needs them to bring back the same paint.
                PrefKeys.random_color_r_save.Set(random_color_r);
                PrefKeys.random_color_g_save.Set(random_color_g);
                PrefKeys.random_color_b_save.Set(random_color_b);
            }

            my_color = nomber_color;
            PrefKeys.my_color_save.Set(my_color);
        }

        // The field already holds the new choice here, and AssignColor turns it into the
        // material's colour. Changed redraws the panels but does not touch the paint.
        AssignColor();
        Changed();
    }

    /// <summary>1 light, 2 medium, 3 dark.</summary>
    public void button_select_tinted(int nomber_tinted)
    {
        // Same pattern as for paint: payment and choice are in one batch, and a failed payment
        // leaves before either is written.
        using (PrefStore.Batch())
        {
            if (!Pay(cost_all_tinted, click_sound))
            {
                return;
            }

            my_tinted = nomber_tinted;
            PrefKeys.my_tinted_save.Set(my_tinted);
        }

        AssignTinted();
        Changed();
    }

    /// <summary>1 neutral, 2 down, 3 up.</summary>
    public void button_select_suspension(int nomber_suspens)
    {
        using (PrefStore.Batch())
        {
            if (!Pay(cost_all_suspens, install_sound))
            {
                return;
            }

            my_suspension = nomber_suspens;
            PrefKeys.my_suspension_save.Set(my_suspension);
        }

        AssignSuspension();
        Changed();
    }

    /// <summary>
    /// Free of charge. The purchase flags stay as they are, so a spoiler bought earlier can be put
    /// back on without paying again.
    /// </summary>
    public void button_select_no_spoiler()
    {
        Play(install_sound);
        my_spoiler = 1;
        PrefKeys.my_spoiler_save.Set(my_spoiler);
        AssignSpoiler();
        Changed();
    }

    public void button_select_spoiler_1() => SelectSpoiler(1);

    public void ButtonSelectSpoiler2() => SelectSpoiler(2);

    public void button_select_spoiler_3() => SelectSpoiler(3);

    /// <summary>
    /// Creates the inner arrays as well, since a new jagged array holds only nulls and
    /// InsertAllParametrs reads the length of each set. Six sets are made so that wheel numbers 1
    /// to 5 can be used directly as indexes.
    /// </summary>
    private static GameObject?[][] NewSets()
    {
        var sets = new GameObject?[6][];
        for (int i = 0; i < sets.Length; i++)
        {
            sets[i] = new GameObject?[4];
        }

        return sets;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    /// <summary>Every option with a price the wallet cannot meet is drawn unavailable, its price in the shortfall colour.</summary>
    private void ShowAffordable()
    {
        // Recorded so that Update stays quiet until the balance changes or InsertAllParametrs
        // resets this field.
        _affordableFor = Garage_controller.moneys;
        for (int n = 2; n <= 5; n++)
        {
            // A wheel already bought is passed as having no price to meet, so it is never drawn
            // unavailable however low the balance is.
            Affordable(Button_select_wheel[n], TextCostMoneysWheel[n], WheelPrice(n), !WheelPurchased(n));
        }

        for (int c = 1; c <= 4; c++)
        {
            Affordable(Button_select_color[c], TextCostMoneysColor[c], cost_all_colors, true);
        }

        Affordable(Button_select_colorrandom, text_cost_moneys_colorrandom, cost_all_colors, true);
        // Tints, suspension settings and spoilers each have three options, so one loop serves them
        // all. Only spoilers can already be owned; the other two are charged at each change.
        for (int i = 1; i <= 3; i++)
        {
            Affordable(Button_select_tinted[i], TextCostMoneysTinted[i], cost_all_tinted, true);
            Affordable(Button_select_suspens[i], TextCostMoneysSuspens[i], cost_all_suspens, true);
            Affordable(Button_select_spoiler[i], TextCostMoneysSpoiler[i], SpoilerPrice(i), !SpoilerPurchased(i));
        }
    }

    private static void Affordable(GameObject? button, UiText? price, int cost, bool priced)
    {
        // The same strict comparison as in Buy and Pay, so the colour agrees with what a press
        // will do: at a price of 500, a balance of 499 is lacking and one of 500 is enough.
        bool lacking = priced && Garage_controller.moneys < cost;
        if (button?.GetComponent<UiButton>() is { } select)
        {
            select.LooksUnavailable = lacking;
        }

        price?.Color = lacking ? ShortPrice : Color.White;
    }

    /// <summary>
    /// Unlocking only removes the mark and leaves the button alone, because the button of the
    /// option in use must stay hidden. Whether it shows has been decided by the caller beforehand.
    /// </summary>
    private static void Lock(GameObject? button, GameObject? mark, bool locked)
    {
        if (locked)
        {
            mark?.SetActive(true);
            button?.SetActive(false);
        }
        else
        {
            mark?.SetActive(false);
        }
    }

    /// <summary>The current option's button hidden, the others shown, the mark on the current one.</summary>
    private static void Options(GameObject?[] buttons, GameObject?[] marks, int current)
    {
        // Valid numbers run from 1 to the last index, so 1 to 3 for an array of four. Anything
        // else leaves the group as it was drawn. The marks array must be at least as long as the
        // buttons array.
        if (current < 1 || current >= buttons.Length)
        {
            return;
        }

        for (int i = 1; i < buttons.Length; i++)
        {
            buttons[i]?.SetActive(i != current);
            marks[i]?.SetActive(i == current);
        }
    }

    private static void Prices(UiText?[] texts, int price)
    {
        string text = price.ToString(CultureInfo.InvariantCulture);
        for (int i = 1; i < texts.Length; i++)
        {
            SetText(texts[i], text);
        }
    }

    private static void Colour(UiImage? icon, UiText? text, Color colour)
    {
        icon?.Color = colour;
        text?.Color = colour;

        // The open tab is the group's choice taken, drawn selected like every other.
        if (text?.Transform.Parent?.GameObject.GetComponent<UiButton>() is { } tab)
        {
            // Derived from the colour, so both the chosen tab and those switched off get the right
            // state from the same call.
            tab.Selected = colour == TabOn;
        }
    }

    /// <summary>
    /// The label and the cost panel take turns: a bought option shows the select text without a
    /// price, one not yet bought shows its price and an empty label.
    /// </summary>
    private void PriceOrSelect(UiText? text, GameObject? pricePanel, bool bought)
    {
        SetText(text, bought ? select_text_multilang : "");
        pricePanel?.SetActive(!bought);
    }

    /// <summary>
    /// A wheel already owned is simply put on. Otherwise the payment happens inside the else-if
    /// condition: Buy either charges and returns true, or opens the shop and returns false, in
    /// which case the wheels in use stay.
    /// </summary>
    private void SelectWheel(int n)
    {
        // A first purchase's payment, its bought flag and the choice are committed together.
        using var batch = PrefStore.Batch();
        AudioClip? sound;
        if (WheelPurchased(n))
        {
            sound = install_sound;
        }
        else if (!Buy(WheelPrice(n), WheelPurchasedKey(n)))
        {
            return;
        }
        else
        {
            // Buy has written only the key. Without the flag the panel would go on showing the
            // price, and the next press would charge for the same wheel again.
            SetWheelPurchased(n);
            sound = purchased_sound;
        }

        Play(sound);
        my_wheels = n;
        PrefKeys.my_wheels_save.Set(my_wheels);
        Changed();
    }

    /// <summary>
    /// Follows the same course as SelectWheel, with k the spoiler's own number from 1 to 3.
    /// </summary>
    private void SelectSpoiler(int k)
    {
        using var batch = PrefStore.Batch();
        AudioClip? sound;
        if (SpoilerPurchased(k))
        {
            sound = install_sound;
        }
        else if (!Buy(SpoilerPrice(k), SpoilerPurchasedKey(k)))
        {
            return;
        }
        else
        {
            SetSpoilerPurchased(k);
            sound = purchased_sound;
        }

        Play(sound);
        // Shifted by one because 1 is taken by "no spoiler": buying spoiler 2 stores 3.
        my_spoiler = k + 1;
        PrefKeys.my_spoiler_save.Set(my_spoiler);
        // Needed here though SelectWheel has no such call: InsertAllParametrs switches the wheel
        // sets on the cars, but for spoilers only the buttons and marks.
        AssignSpoiler();
        Changed();
    }

    /// <summary>A once-only purchase: opens the shop when the money is short, otherwise pays and remembers it.</summary>
    private bool Buy(int price, PrefKey<bool> purchaseKey)
    {
        // A balance equal to the price is enough and leaves 0. On a shortfall the method returns
        // before the balance or the key is touched.
        if (Garage_controller.moneys < price)
        {
            _garage?.ShopForShortfall(price, 0);
            return false;
        }

        Garage_controller.moneys -= price;
        Garage_controller.SaveMoneys();
        purchaseKey.Set(true);
        return true;
    }

    /// <summary>A paint, tint or suspension change, paid at every press.</summary>
    private bool Pay(int price, AudioClip? sound)
    {
        if (Garage_controller.moneys < price)
        {
            _garage?.ShopForShortfall(price, 0);
            return false;
        }

        // Played only once the balance is known to suffice, so a refused change does not sound
        // like a completed one. Unlike Buy, no purchase is recorded, which is why the next change
        // costs again.
        Play(sound);
        Garage_controller.moneys -= price;
        Garage_controller.SaveMoneys();
        return true;
    }

    /// <summary>
    /// The common last step of each choice. It must run after the choice and the purchase flags are
    /// updated, because the redraw reads them. It also resets _affordableFor, so prices are
    /// recoloured on the next Update even if the balance is the same.
    /// </summary>
    private void Changed()
    {
        DapCar();
        InsertAllParametrs();
        _garage?.InsertAllText();
    }

    private void Tab(GameObject? panel, UiImage? icon, UiText? text)
    {
        Play(click_sound);
        // The panel passed in is compared with each of the five, so exactly the matching one is
        // opened and the others are closed.
        Panel_wheelpanels.SetActive(panel == Panel_wheelpanels);
        Panel_colorpanels.SetActive(panel == Panel_colorpanels);
        Panel_tintedpanels.SetActive(panel == Panel_tintedpanels);
        Panel_suspenspanels.SetActive(panel == Panel_suspenspanels);
        Panel_spoilerpanels.SetActive(panel == Panel_spoilerpanels);
        // All five tabs are switched off first and the chosen one is switched on last. In the
        // reverse order the chosen tab would be dimmed again.
        Colour(icon_wheel_select, text_change_wheels, TabOff);
        Colour(icon_color_select, text_change_color, TabOff);
        Colour(icon_tinted_select, text_change_tinted, TabOff);
        Colour(icon_suspens_select, text_change_suspens, TabOff);
        Colour(icon_spoiler_select, text_change_spoiler, TabOff);
        Colour(icon, text, TabOn);
        InsertAllParametrs();
        _garage?.InsertAllText();
        rotator_reclam.reclam_on_easy = true;
    }

    private void Play(AudioClip? clip)
    {
        if (_audio != null)
        {
            // One audio source serves all the sounds of this page, so each new clip takes the
            // place of the last.
            _audio.Clip = clip;
            _audio.Play();
        }
    }

    /// <summary>
    /// Meant for wheels 2 to 5 only: the last arm catches every other number, so wheel 1 would be
    /// given the price of wheel 5.
    /// </summary>
    private int WheelPrice(int n) => n switch { 2 => cost_wheel2, 3 => cost_wheel3, 4 => cost_wheel4, _ => cost_wheel5 };

    private int SpoilerPrice(int k) => k switch { 1 => cost_spoiler1, 2 => cost_spoiler2, _ => cost_spoiler3 };

    /// <summary>
    /// Reads the same flag that Start fills from the drop's key. A wheel for which CityLayout has
    /// no drop counts as unlocked.
    /// </summary>
    private bool WheelLocked(int n) => CityLayout.PartDropOf(DropPart.Wheel, n) is { } drop && drop.Locked(this);

    private bool SpoilerLocked(int k) => CityLayout.PartDropOf(DropPart.Spoiler, k) is { } drop && drop.Locked(this);

    /// <summary>
    /// Numbers without a flag, wheel 1 among them, count as owned and are therefore put on without
    /// payment.
    /// </summary>
    private bool WheelPurchased(int n) => n switch
    {
        2 => wheel2_purchased,
        3 => Wheel3Purchased,
        4 => Wheel4Purchased,
        5 => wheel5_purchased,
        _ => true,
    };

    private bool SpoilerPurchased(int k) => k switch { 1 => spoiler1_purchased, 2 => Spoiler2Purchased, _ => spoiler3_purchased };

    /// <summary>
    /// Must pair each number with the same wheel as WheelPurchased, SetWheelPurchased and
    /// WheelPrice. If they disagreed, a purchase would be charged for one wheel and remembered for
    /// another after a restart.
    /// </summary>
    private static PrefKey<bool> WheelPurchasedKey(int n) => n switch
    {
        2 => PrefKeys.wheel2_purchased_save,
        3 => PrefKeys.wheel3_purchased_save,
        4 => PrefKeys.wheel4_purchased_save,
        _ => PrefKeys.wheel5_purchased_save,
    };

    private static PrefKey<bool> SpoilerPurchasedKey(int k) => k switch
    {
        1 => PrefKeys.spoiler1_purchased_save,
        2 => PrefKeys.spoiler2_purchased_save,
        _ => PrefKeys.spoiler3_purchased_save,
    };

    /// <summary>
    /// Changes only the flag in memory; the lasting record is the key that Buy has already set.
    /// Other numbers are ignored.
    /// </summary>
    private void SetWheelPurchased(int n)
    {
        switch (n)
        {
            case 2: wheel2_purchased = true; break;
            case 3: Wheel3Purchased = true; break;
            case 4: Wheel4Purchased = true; break;
            case 5: wheel5_purchased = true; break;
        }
    }

    /// <summary>
    /// Takes the spoiler's own number, 1 to 3, and not the shifted value kept in my_spoiler.
    /// </summary>
    private void SetSpoilerPurchased(int k)
    {
        switch (k)
        {
            case 1: spoiler1_purchased = true; break;
            case 2: Spoiler2Purchased = true; break;
            case 3: spoiler3_purchased = true; break;
        }
    }
}
