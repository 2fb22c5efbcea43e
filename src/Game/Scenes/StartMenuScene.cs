/*
 * Puts the start menu together in code: camera, sun and painted stage, the two figures, the music
 * and the interface. Build makes the 3D objects first and hands them to one Start_game component,
 * along with the camera points, advice texts and click sound. BuildInterface comes last, because
 * it binds the buttons to that component's methods and stores in it the panels and texts it
 * creates. Figures, lamps, close-up points and choice frames are placed by separate numbers that
 * have to agree, so moving a figure means checking the others.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>Where the player continues or begins a game: a small lit stage with the two characters.</summary>
internal static class StartMenuScene
{
    /// <summary>
    /// The X of each figure is repeated in StageLampPlaces; change both, or the lamp and its pool
    /// of light no longer fall on the character.
    /// </summary>
    private static readonly Vector3 ManPlace = new(-1.3f, 0f, 0f);
    private static readonly Vector3 WomanPlace = new(1.3f, 0f, 0f);
    private static readonly Color ButtonColor = new(0.13f, 0.36f, 0.62f, 0.92f);
    private static readonly Color PanelColor = new(0.05f, 0.07f, 0.1f, 0.72f);
    private static readonly Color TitleColor = new(1f, 0.86f, 0.32f);
    private static readonly Color TitleOutlineColor = new(0.42f, 0.2f, 0.04f, 1f);
    private static readonly Color TitlePlateColor = new(0.05f, 0.06f, 0.12f, 0.78f);
    private static readonly Color TitleBandColor = new(1f, 0.72f, 0.18f, 0.95f);
    /// <summary>
    /// Offsets of the four title copies that form the outline. The title sits at (0, -70), so the
    /// first copy lands at (-3, -70) and the third at (0, -73), leaving a 3-unit edge around the
    /// letters.
    /// </summary>
    private static readonly Vector2[] TitleOutline = [new(-3f, 0f), new(3f, 0f), new(0f, -3f), new(0f, 3f)];

    /// <summary>
    /// The two stage lamps, one over each character. Their light is painted (a glowing lens, a warm pool on the
    /// floor) rather than cast: a lamp light puts the whole picture on the dearer lighting program, which
    /// doubled the menu's frame time.
    /// </summary>
    internal static readonly Vector3[] StageLampPlaces = [new(-1.3f, 3.4f, -1.1f), new(1.3f, 3.4f, -1.1f)];
    private static readonly Color ErrorColor = new(1f, 0.43f, 0.43f, 1f);

    public static void Build(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        // Same position and angles as camera_default_point0 below; keep the two equal so that the
        // first frame already matches that point.
        var camera = SceneKit.MainCamera(new Vector3(0f, 1.7f, -6f), new Vector3(6f, 0f, 0f), 50f);
        camera.Background = new Color(0.42f, 0.6f, 0.82f);
        camera.GameObject.AddComponent<AudioListener>();
        // The stage is a picture behind the menu: soft patches under the two figures, not a shadow map's cost.
        SceneKit.Sun(new Vector3(40f, 25f, 0f), 1.1f).CastsShadows = false;
        BuildStage();

        var man = Character("MainCharacter_man", Sex.Man, ManPlace);
        var woman = Character("MainCharacter_woman", Sex.Woman, WomanPlace);

        MusicPlayer.Add(new GameObject("menu_music"), ClipSynth.MenuMusic);

        var menu = new GameObject("Start_game");
        var audio = menu.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        // A blend of 0 leaves the sound flat, so its loudness does not depend on where the camera
        // stands.
        audio.SpatialBlend = 0f;
        menu.AddComponent<reclam_init_country_start>();
        var start = menu.AddComponent<Start_game>();
        start.Main_camera = camera.GameObject;
        start.MainCharacter_man = man.GameObject;
        start.MainCharacter_woman = woman.GameObject;
        start.Animator_man = man;
        start.Animator_woman = woman;
        start.camera_default_point0 = Place("camera_default_point0", new Vector3(0f, 1.7f, -6f), new Vector3(6f, 0f, 0f));
        start.camera_default_point1 = Place("camera_default_point1", new Vector3(1.6f, 2.3f, -5.2f), new Vector3(12f, -14f, 0f));
        start.camera_choosemenu_point = Place("camera_choosemenu_point", new Vector3(0f, 1.45f, -4.6f), new Vector3(4f, 0f, 0f));

        // Close-ups frame the chosen character beside the name panel, not behind it.
        start.camera_man_point = Place("camera_man_point", ManPlace + new Vector3(1.05f, 1.2f, -3.4f), new Vector3(4f, 0f, 0f));
        // Mirrors the man's point: his camera stands at x = -1.3 + 1.05 = -0.25, hers at 1.3 -
        // 1.05 = 0.25. With no turn about Y, each figure appears 1.05 units off the middle of the
        // view, on its own side.
        start.camera_woman_point = Place("camera_woman_point", WomanPlace + new Vector3(-1.05f, 1.15f, -3.4f), new Vector3(4f, 0f, 0f));
        start.ru_advices = Advices.Russian;
        start.en_advices = Advices.English;
        start.click_sound = ClipSynth.Click;

        // Needs the finished Start_game component, since the click handlers are bound to its
        // methods and the widgets are written into its fields.
        BuildInterface(start, GameControls.For(scene.Runtime));
    }

    private static void BuildInterface(Start_game start, GameControls keys)
    {
        var canvas = Ui.Canvas(Screens.StartMenu);

        // Main menu.
        var main = Ui.Rect(canvas, "UI_main_start", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        start.UI_main_start = main.GameObject;
        // The title as a logo: a dark plate with a gold band under it, the name outlined and dropped on a shadow.
        var plate = Ui.Panel(main, "title_plate", UiAnchor.Top, new Vector2(0f, -62f), new Vector2(780f, 176f), TitlePlateColor, 30f);
        // Decoration only: without this the plate could catch pointer hits meant for what lies
        // beneath it.
        plate.RaycastTarget = false;
        var band = Ui.Panel(main, "title_band", UiAnchor.Top, new Vector2(0f, -226f), new Vector2(620f, 10f), TitleBandColor, 5f);
        band.RaycastTarget = false;
        // Made before the outline and the title so that both lie over it; it is offset 7 right and
        // 8 down from the title.
        var shadow = Ui.Text(main, "title_shadow", UiAnchor.Top, new Vector2(7f, -78f), new Vector2(1400f, 190f), Texts.English(TextId.GameName), 150f, new Color(0.02f, 0.02f, 0.05f, 0.8f));
        _ = shadow;
        for (int i = 0; i < TitleOutline.Length; i++)
        {
            Ui.Text(main, "title_outline", UiAnchor.Top, new Vector2(0f, -70f) + TitleOutline[i], new Vector2(1400f, 190f), Texts.English(TextId.GameName), 150f, TitleOutlineColor);
        }

        start.text_game_name = Ui.Text(main, "text_game_name", UiAnchor.Top, new Vector2(0f, -70f), new Vector2(1400f, 190f), Texts.English(TextId.GameName), 150f, TitleColor);
        var column = Ui.Rect(main, "right_panel_main", UiAnchor.Left, new Vector2(130f, -40f), new Vector2(560f, 440f));
        // Pins the column by the middle of its left edge, so that edge stays 130 units from the
        // screen's side whatever the column's size.
        column.Pivot = new Vector2(0f, 0.5f);
        // The three buttons are 120 high and 150 apart, which leaves gaps of 30 and fills -210 to
        // 210 of the column's 440. Confirm is also given to the name panel's button further down.
        start.text_button_continue = MenuButton(column, "button_continue", 150f, start.ButtonContinueGame, keys.Confirm).Label;
        start.text_button_newgame = MenuButton(column, "button_newgame", 0f, start.ButtonNewGame, keys.NewGame).Label;
        // The null control means this button has no key of its own and is reached by clicking.
        start.text_button_othergames = MenuButton(column, "button_othergames", -150f, start.ButtonOtherGames, null).Label;
        var advice = Ui.Button(main, "button_advice", UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(1500f, 130f), PanelColor, "", 34f, cornerRadius: 18f);
        advice.Clicked += start.ButtonNextAdvice;
        // The button's own caption is left empty and this text takes its place, because it has to
        // wrap and keep a margin. Under Stretch the size is added to the parent's, so (-60, -20)
        // leaves 30 units free at each side and 10 above and below.
        start.text_advice = Ui.Text(advice, "text_advice", UiAnchor.Stretch, Vector2.Zero, new Vector2(-60f, -20f), "", 34f, Color.White);
        start.text_advice.Wrap = true;

        // Long windows get the menu and the advice a little smaller, tablet-like ones a little larger.
        var layout = start.GameObject.AddComponent<UI_ratio_size_startmenu>();
        layout.right_panel_main = column.GameObject;
        layout.right_panel_advice = advice.GameObject;

        // Character choice.
        var choose = Ui.Rect(canvas, "UI_choose_character", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        start.UI_choose_character = choose.GameObject;
        var header = Ui.Panel(choose, "header", UiAnchor.Top, new Vector2(0f, -50f), new Vector2(900f, 120f), PanelColor, 20f);
        start.text_choose_character = Ui.Label(header, "", 64f, Color.White);
        // ButtonChoose takes 1 for the man and 2 for the woman. The frames are 460 wide and
        // centred on -330 and 330, so they cover -560 to -100 and 100 to 560, with the man on the
        // left as on the stage.
        ChooseButton(choose, "button_choose_man", new Vector2(-330f, -20f), () => start.ButtonChoose(1), keys.ChooseMan);
        ChooseButton(choose, "button_choose_woman", new Vector2(330f, -20f), () => start.ButtonChoose(2), keys.ChooseWoman);

        // Name entry.
        var naming = Ui.Rect(canvas, "UI_choose_character_name", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        start.UI_choose_character_name = naming.GameObject;
        var panel = Ui.Panel(naming, "name_panel", UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(900f, 360f), PanelColor, 24f);
        start.text_header_choose_name = Ui.Text(panel, "text_header_choose_name", UiAnchor.Top, new Vector2(0f, -20f), new Vector2(900f, 80f), "", 56f, Color.White);
        var field = Ui.InputField(panel, "name_field", UiAnchor.Center, new Vector2(0f, 10f), new Vector2(760f, 96f), "", 48f, 24);
        // Selecting the whole text on focus lets the first typed letter replace the name already
        // in the field.
        field.SelectAllOnFocus = true;
        start.name_field = field;
        // Submitting the field and clicking the select button lead to the same method. The
        // submitted text is dropped here, as Start_game holds the field itself.
        field.Submitted += _ => start.ButtonStartGame();
        var select = Ui.Button(panel, "button_name_select", UiAnchor.Bottom, new Vector2(0f, 24f), new Vector2(420f, 96f), ButtonColor, "", 44f, keys.Confirm);
        select.Clicked += start.ButtonStartGame;
        // The button is built with an empty caption and its Label may be null; then a label is
        // made and stored in the button as well, so Start_game gets a text to write to in either
        // case.
        start.text_button_name_select = select.Label ??= Ui.Label(select, "", 44f, Color.White);
        // Child of the screen root, not of the name panel: the panel ends at 60 + 360 = 420, so
        // the message at 440 stands 20 units above it.
        var error = Ui.Rect(naming, "input_error_text", UiAnchor.Bottom, new Vector2(0f, 440f), new Vector2(900f, 70f));
        start.input_error_text = error.GameObject;
        start.text_error_name = Ui.Label(error, "", 48f, ErrorColor);
        naming.GameObject.AddComponent<FocusOnShow>().Field = field;

        // The black curtain that lifts as the menu appears.
        var curtainCanvas = Ui.Canvas(Screens.StartCurtain);
        var curtain = Ui.Panel(curtainCanvas, "blackout_display", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Black);
        // The curtain covers the whole screen on a canvas of its own; it must let pointer hits
        // through, or the menu under it could not be clicked.
        curtain.RaycastTarget = false;
        curtain.GameObject.AddComponent<blackout_display>();
    }

    private static UiButton MenuButton(UiRect column, string name, float y, Action action, Control? control)
    {
        // The caption is a single space, not an empty string, and callers read Label from the
        // result with no null check, unlike the name panel's button.
        var button = Ui.Button(column, name, UiAnchor.Center, new Vector2(0f, y), new Vector2(560f, 120f), ButtonColor, " ", 56f, cornerRadius: 16f);
        button.Control = control;
        button.Clicked += action;
        return button;
    }

    /// <summary>
    /// Returns nothing because the frame has no caption for Start_game to fill in; the choice is
    /// carried entirely by the action.
    /// </summary>
    private static void ChooseButton(UiRect parent, string name, Vector2 position, Action action, Control control)
    {
        // A frame around the character: the figure itself shows through it.
        var button = Ui.Button(parent, name, UiAnchor.Center, position, new Vector2(460f, 720f), new Color(1f, 1f, 1f, 0.08f), "", 40f, control, 28f);
        button.Clicked += action;
    }

    /// <summary>
    /// Returns the Animator because Build needs two things from it: the animator itself and,
    /// through GameObject, the character's object.
    /// </summary>
    private static Animator Character(string name, Sex sex, Vector3 place)
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.Position = place;
        // The camera stands at negative Z looking towards positive Z, so a half turn makes the
        // figure face it.
        gameObject.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        var animator = gameObject.AddComponent<Animator>();
        var figure = gameObject.AddComponent<HumanoidFigure>();
        figure.Sex = sex;
        figure.Animator = animator;
        return animator;
    }

    /// <summary>
    /// Makes an empty object that only marks a position and a direction for the camera.
    /// </summary>
    private static Transform Place(string name, Vector3 position, Vector3 euler)
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.Position = position;
        gameObject.Transform.EulerAngles = euler;
        return gameObject.Transform;
    }

    private static void BuildStage()
    {
        var floor = new Material("stage_floor", new Color(0.28f, 0.3f, 0.42f));
        var rim = new Material("stage_rim", new Color(0.95f, 0.72f, 0.2f)) { Emission = 0.35f };
        var ground = new Material("ground", new Color(0.22f, 0.36f, 0.2f));
        var street = new Material("street", new Color(0.2f, 0.2f, 0.22f));
        var wall = new Material("backdrop", new Color(0.3f, 0.34f, 0.44f));
        var window = new Material("backdrop_window", new Color(1f, 0.85f, 0.55f)) { Emission = 0.55f };
        var trunk = new Material("trunk", new Color(0.36f, 0.25f, 0.16f));
        var crown = new Material("crown", new Color(0.2f, 0.45f, 0.2f));
        // The top lies at -0.05 + 0.05 = 0, the height at which the figures stand. The rim below
        // tops out at -0.02 and is 0.2 wider in radius, so it shows as a ring around the floor and
        // not through it.
        SceneKit.Block("stage", Mesh.Cylinder, floor, new Vector3(0f, -0.05f, 0f), new Vector3(6.6f, 0.1f, 6.6f));
        SceneKit.Block("stage_rim", Mesh.Cylinder, rim, new Vector3(0f, -0.08f, 0f), new Vector3(7f, 0.12f, 7f));
        SceneKit.Block("ground", Mesh.Box, ground, new Vector3(0f, -0.3f, 20f), new Vector3(120f, 0.2f, 80f));
        // The street's top is at -0.165 and the ground's at -0.2; the small step keeps the two
        // surfaces from flickering through each other.
        SceneKit.Block("street", Mesh.Box, street, new Vector3(0f, -0.19f, 16f), new Vector3(120f, 0.05f, 8f));

        // The lighting rig: two posts and a bar over the stage's front, a lamp hung over each character,
        // the pool of light it throws round the figure's feet.
        var truss = new Material("stage_truss", new Color(0.16f, 0.17f, 0.2f));
        var lampGlass = new Material("stage_lamp_glass", new Color(1f, 0.92f, 0.7f)) { Emission = 1f };
        var pool = new Material("stage_light_pool", new Color(0.52f, 0.48f, 0.4f)) { Emission = 0.28f };
        SceneKit.Block("stage_truss_bar", Mesh.Box, truss, new Vector3(0f, 3.75f, -1.1f), new Vector3(7.4f, 0.16f, 0.16f));
        SceneKit.Block("stage_truss_post", Mesh.Box, truss, new Vector3(-3.7f, 1.85f, -1.1f), new Vector3(0.16f, 3.8f, 0.16f));
        SceneKit.Block("stage_truss_post", Mesh.Box, truss, new Vector3(3.7f, 1.85f, -1.1f), new Vector3(0.16f, 3.8f, 0.16f));
        for (int i = 0; i < StageLampPlaces.Length; i++)
        {
            var place = StageLampPlaces[i];
            // The head spans 3.43 to 3.77 in height, so it reaches into the bar above, and the
            // lens fits exactly under it, from 3.37 to 3.43.
            SceneKit.Block("stage_lamp_head", Mesh.Cylinder, truss, place + new Vector3(0f, 0.2f, 0f), new Vector3(0.42f, 0.34f, 0.42f));
            SceneKit.Block("stage_lamp_lens", Mesh.Cylinder, lampGlass, place, new Vector3(0.34f, 0.06f, 0.34f));
            // Takes only X from the lamp: the lamps hang forward at Z = -1.1, while the figures
            // stand at Z = 0. The disc fills 0 to 0.01, just above the stage floor, so the two do
            // not share a surface.
            SceneKit.Block("stage_light_pool", Mesh.Cylinder, pool, new Vector3(place.X, 0.005f, 0f), new Vector3(2.1f, 0.01f, 2.1f));
        }

        // A skyline beyond the street: towers with rows of lit windows.
        var random = new RandomSource(7);
        for (int i = 0; i < 14; i++)
        {
            // Fourteen towers from -39 to 39, 6 apart and 4.6 wide, so 1.4 of sky is left between
            // neighbours.
            float x = -39f + (i * 6f);
            float height = 9f + random.Range(0f, 16f);
            float z = 26f + random.Range(0f, 8f);
            SceneKit.Block("tower", Mesh.Box, wall, new Vector3(x, height / 2f, z), new Vector3(4.6f, height, 4.6f));
            // Stops the rows short of the roof. A height of 9 gives rows 2, 4 and 6; a height of
            // 12.7 gives rows 2 to 10, the top window ending at 10.75.
            for (int row = 2; row < (int)height - 1; row += 2)
            {
                for (int column = -1; column <= 1; column++)
                {
                    // A draw of 0 leaves this window out, which breaks up the rows with dark gaps.
                    if (random.Range(0, 3) > 0)
                    {
                        // The tower's front face is at z - 2.3; the pane's centre lies 0.02 before
                        // it, so the thin box sticks out and is not buried in the wall.
                        SceneKit.Block("tower_window", Mesh.Box, window, new Vector3(x + (column * 1.4f), row + 0.4f, z - 2.32f), new Vector3(0.8f, 0.7f, 0.05f));
                    }
                }
            }
        }

        // Trees either side of the stage.
        for (int i = 0; i < 8; i++)
        {
            // The first four trees go left from -7 to -16.6, the last four mirror them on the
            // right. With a Z of 4 to 10 they stay behind the stage and short of the street, which
            // begins at 12.
            float x = i < 4 ? -7f - (i * 3.2f) : 7f + ((i - 4) * 3.2f);
            float z = 4f + random.Range(0f, 6f);
            SceneKit.Block("tree_trunk", Mesh.Cylinder, trunk, new Vector3(x, 1f, z), new Vector3(0.35f, 2f, 0.35f));
            // The crown reaches down to 1.5 while the trunk ends at 2, so the overlap hides the
            // join.
            SceneKit.Block("tree_crown", Mesh.Sphere, crown, new Vector3(x, 2.8f, z), new Vector3(2.4f, 2.6f, 2.4f));
        }
    }
}
