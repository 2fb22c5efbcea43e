/*
 * Furnishes a template's root with a kiosk, a human host beside it and a dialog that follows a
 * point above the roof. Build adds the terminal component first, because the later steps fill its
 * fields and connect the buttons to its methods. The dialog is one speech bubble, three displays
 * in a shared place and two pairs of buttons in shared places. It is built complete and then
 * switched off. The city's world panels should exist before this runs, or the dialog joins no
 * screen region.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>The rating terminal as a template: the kiosk, its host, and the interface that floats over it.</summary>
internal static class CityRatingTerminal
{
    public const string Name = "Rating_terminal";
    public const string HostName = "terminal_host";

    private static readonly Color ButtonGreen = new(0.12f, 0.5f, 0.22f, 1f);
    private static readonly Color ButtonRed = new(0.6f, 0.16f, 0.12f, 1f);
    private static readonly Color ButtonGrey = new(0.35f, 0.37f, 0.42f, 1f);

    public static readonly Template Template = new(Name, Build);

    private static void Build(GameObject root)
    {
        var terminal = root.AddComponent<Rating_terminal>();
        var audio = root.AddComponent<AudioSource>();
        // Fully positional, so the terminal's sounds come from the kiosk and fade with distance.
        audio.SpatialBlend = 1f;
        terminal.click = ClipSynth.Click;
        BuildKiosk(root.Transform);
        terminal.Animator_human = BuildHost(root.Transform);
        BuildInterface(root, terminal);
    }

    /// <summary>
    /// Blocks are placed by their centres and stacked from the ground: the base fills 0 to 0.1, the
    /// body 0.1 to 2.0, the roof 2.02 to 2.18 and the sign 2.2 to 2.7. Changing one height means
    /// moving those above it.
    /// </summary>
    private static void BuildKiosk(Transform parent)
    {
        var body = new Material("terminal_body", new Color(0.16f, 0.42f, 0.78f));
        var trim = new Material("terminal_trim", new Color(0.95f, 0.95f, 1f));
        var screen = new Material("terminal_screen", new Color(0.35f, 0.85f, 0.6f)) { Emission = 0.8f };
        var roof = new Material("terminal_roof", new Color(0.98f, 0.76f, 0.18f)) { Emission = 0.2f };
        SceneKit.Block("terminal_base", Mesh.Box, trim, new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.1f, 1.1f), parent);
        SceneKit.Block("terminal_body", Mesh.Box, body, new Vector3(0f, 1.05f, 0f), new Vector3(1.2f, 1.9f, 0.7f), parent);
        // The body's front face is at z 0.35, so this slab, from 0.34 to 0.38, sinks in slightly
        // and stands 0.03 proud. Flush faces would flicker.
        SceneKit.Block("terminal_screen", Mesh.Box, screen, new Vector3(0f, 1.45f, 0.36f), new Vector3(0.9f, 0.6f, 0.04f), parent);
        SceneKit.Block("terminal_slot", Mesh.Box, trim, new Vector3(0f, 0.9f, 0.37f), new Vector3(0.6f, 0.08f, 0.04f), parent);
        SceneKit.Block("terminal_roof", Mesh.Box, roof, new Vector3(0f, 2.1f, 0.1f), new Vector3(1.5f, 0.16f, 1.1f), parent);
        SceneKit.Block("terminal_sign", Mesh.Box, roof, new Vector3(0f, 2.45f, 0f), new Vector3(0.9f, 0.5f, 0.08f), parent);
    }

    private static Animator BuildHost(Transform parent)
    {
        var host = new GameObject(HostName);
        host.Transform.SetParent(parent, false);
        // The base ends at x 0.8, so the host stands clear of it, turned 20 degrees about the
        // vertical.
        host.Transform.LocalPosition = new Vector3(1.25f, 0f, 0.4f);
        host.Transform.LocalEulerAngles = new Vector3(0f, -20f, 0f);
        var animator = host.AddComponent<Animator>();
        var figure = host.AddComponent<HumanoidFigure>();
        figure.Sex = Sex.Woman;
        figure.Animator = animator;
        var poses = PoseLibrary.CreateStandard();
        // These names are the keys by which the returned animator's parameters find their clips,
        // so they must match the names the terminal sets.
        poses.Add("dialog_success_pose", StandardPoses.Cheer);
        poses.Add("dialog_next_pose", StandardPoses.HeadShake);
        figure.Poses = poses;
        return animator;
    }

    private static void BuildInterface(GameObject root, Rating_terminal terminal)
    {
        var canvas = Ui.Canvas(root.Scene, Screens.TerminalDialog);
        canvas.Transform.SetParent(root.Transform, false);
        terminal.UI_rating_terminal = canvas.GameObject;
        // Two nested rectangles: the outer one carries the world anchor, and the inner one holds
        // everything drawn and is given to the anchor as its content. New dialog pieces belong
        // under the inner one.
        var place = Ui.Rect(canvas, "terminal_panel", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(760f, 450f));
        // With the pivot at the bottom centre, the panel rises from the anchored point instead of
        // covering the kiosk.
        place.Pivot = new Vector2(0.5f, 0f);
        var panel = Ui.Rect(place, "terminal_panel_content", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        var anchor = place.GameObject.AddComponent<UiWorldAnchor>();
        anchor.Target = root.Transform;
        // Just above the sign, whose top is at 2.7.
        anchor.Offset = new Vector3(0f, 2.8f, 0f);
        anchor.Content = panel.GameObject;
        // Looked up by name when the template is built; with no such object in the scene the
        // anchor's camera is left null.
        anchor.Camera = root.Scene.Find(Camera.MainObjectName)?.GetComponent<Camera>();

        // With the city's speech panels, so the dialog never lands under a prompt or on a speaker's words.
        if (root.Scene.Find(CityEconomy.WorldPanelsName)?.GetComponent<UiWorldPanels>() is { } panels)
        {
            CityEconomy.InRegion(anchor, panels, ScreenRegions.TerminalBottom);
        }

        // The 450 units of height are shared out from the top: the bubble takes 0 to 130, the
        // displays 140 to 330 and the buttons 342 to 438. Making one taller means moving the
        // others.
        var bubble = Ui.Panel(panel, "dialog_bubble", UiAnchor.Top, Vector2.Zero, new Vector2(760f, 130f), new Color(0.97f, 0.97f, 0.98f, 1f), 26f);
        terminal.text_dialog = Ui.Text(bubble, "text_dialog", UiAnchor.Stretch, Vector2.Zero, new Vector2(-50f, -24f), "...", 32f, new Color(0.12f, 0.13f, 0.16f));
        terminal.text_dialog.Wrap = true;
        terminal.text_dialog.AutoShrink = true;

        // This display and the two below share one position and size and would cover each other,
        // so only this one starts active.
        var display = Ui.Panel(panel, "UI_terminal_display", UiAnchor.Top, new Vector2(0f, -140f), new Vector2(760f, 190f), new Color(0.08f, 0.2f, 0.36f, 1f), 22f);
        terminal.UI_terminal_display = display.GameObject;
        terminal.text_term_display = Ui.Text(display, "text_term_display", UiAnchor.Top, new Vector2(0f, -14f), new Vector2(720f, 70f), "", 40f, Color.White);
        terminal.text_term_display.AutoShrink = true;
        var toStore = Ui.Button(display, "button_to_gp", UiAnchor.Bottom, new Vector2(0f, 18f), new Vector2(440f, 84f), new Color(0.98f, 0.76f, 0.18f, 1f), "", 40f, cornerRadius: 18f);
        toStore.Clicked += terminal.ButtonGoToGP;
        toStore.GameObject.AddComponent<PointerDialog>();
        // The caption is a separate label, kept on the terminal so that its text can be written
        // later; it is empty until then.
        terminal.text_button_to_gp = Ui.Label(toStore, "", 34f, new Color(0.12f, 0.13f, 0.16f));

        var offline = Ui.Panel(panel, "UI_display_no_connection", UiAnchor.Top, new Vector2(0f, -140f), new Vector2(760f, 190f), new Color(0.45f, 0.1f, 0.08f, 1f), 22f);
        terminal.UI_display_no_connection = offline.GameObject;
        terminal.text_no_connect = Ui.Text(offline, "text_no_connect", UiAnchor.Stretch, Vector2.Zero, new Vector2(-40f, 0f), "", 44f, Color.White);
        terminal.text_no_connect.AutoShrink = true;
        offline.GameObject.SetActive(false);

        var success = Ui.Panel(panel, "UI_display_success", UiAnchor.Top, new Vector2(0f, -140f), new Vector2(760f, 190f), new Color(0.1f, 0.4f, 0.2f, 1f), 22f);
        terminal.UI_display_success = success.GameObject;
        for (int i = 0; i < 5; i++)
        {
            // Offsets run -220, -110, 0, 110, 220, centring the row with gaps of 26. A corner
            // radius of 42, half the side, turns each square into a disc.
            Ui.Panel(success, "success_star_" + (i + 1), UiAnchor.Center, new Vector2((i - 2) * 110f, 0f), new Vector2(84f, 84f), new Color(0.98f, 0.76f, 0.18f, 1f), 42f);
        }

        success.GameObject.SetActive(false);

        // Four buttons share two places: rating and change-mind on the left, no and delete on the
        // right. Both left buttons call the same review method. The terminal keeps each button's
        // object, so one pair can be shown while the other is off.
        var rate = DialogButton(panel, "Button_rating", -190f, ButtonGreen, terminal.ButtonReview, out terminal.text_button_rating);
        terminal.Button_rating = rate;
        var no = DialogButton(panel, "Button_no", 190f, ButtonRed, terminal.ButtonNo, out terminal.text_button_no);
        terminal.Button_no = no;
        var changeMind = DialogButton(panel, "Button_changemind", -190f, ButtonGreen, terminal.ButtonReview, out terminal.text_button_changemind);
        terminal.Button_changemind = changeMind;
        var remove = DialogButton(panel, "Button_delete", 190f, ButtonGrey, terminal.ButtonDelete, out terminal.text_button_delete);
        terminal.Button_delete = remove;

        // Shown by the distance check once the camera comes near.
        canvas.GameObject.SetActive(false);
    }

    /// <summary>
    /// Places a button by its distance from the panel's centre line. At 350 wide, offsets of -190
    /// and 190 leave a gap of 30 between neighbours. The caller gets the object to switch on and
    /// off, and the label to write the caption into.
    /// </summary>
    private static GameObject DialogButton(UiRect panel, string name, float x, Color colour, Action action, out UiText label)
    {
        var button = Ui.Button(panel, name, UiAnchor.Bottom, new Vector2(x, 12f), new Vector2(350f, 96f), colour, "", 38f, cornerRadius: 20f);
        button.Clicked += action;
        button.GameObject.AddComponent<PointerDialog>();
        label = Ui.Label(button, "", 38f, Color.White);
        return button.GameObject;
    }
}
