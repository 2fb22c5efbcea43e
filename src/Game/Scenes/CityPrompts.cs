/*
 * Puts up a prompt window, two invisible volumes in the world and the component that holds the
 * garage panels for ratio layout. Build runs three steps and returns the volumes' group, so its
 * caller can still reach the volumes together. The window step creates the widgets first, then
 * hands them to the prompt component, the text writer and the screen sharing, which all work on
 * the same window. The garage, the game interface and the world panels must already exist, because
 * their objects are read or extended here.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes.City;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// The city's guidance and layout: the prompt window with its component and texts, the two prompt volumes
/// under their group, and the screen-ratio layout of the garage and the game's interface.
/// </summary>
internal static class CityPrompts
{
    public const string RootName = "UI_game_prompt";
    public const string WindowName = "prompt_window";

    /// <summary>
    /// Slightly see-through at 0.86 alpha, so the street stays faintly visible behind the window.
    /// </summary>
    private static readonly Color WindowColour = new(0.05f, 0.07f, 0.1f, 0.86f);
    private static readonly Color Accent = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>Builds the prompts and the ratio layout, and gives back the group the prompt volumes are under.</summary>
    public static GameObject Build(Scene scene, GarageParts garage, GameObject uiGame, ControlTable controls, VehicleSeating? seating, UiWorldPanels panels)
    {
        BuildWindow(scene, garage.Controller, uiGame, controls, seating, panels);
        var triggers = BuildTriggers(scene);
        BuildRatioLayout(scene, garage);
        return triggers;
    }

    /// <summary>
    /// Seating may be null and is passed on as it is. The garage object must already carry its
    /// Garage_controller, as the text writer's reference is taken with no null check.
    /// </summary>
    private static void BuildWindow(Scene scene, GameObject garage, GameObject uiGame, ControlTable controls, VehicleSeating? seating, UiWorldPanels panels)
    {
        // The window hides with the rest of the game's interface while the garage or the pause is up.
        var canvas = Ui.Canvas(Screens.Prompt);
        canvas.Transform.SetParent(uiGame.Transform, false);
        var root = Ui.Rect(canvas, RootName, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        var window = Ui.Panel(root, WindowName, UiAnchor.Top, ScreenRegions.PromptPosition, ScreenRegions.PromptSize, WindowColour, 22f);
        // Neither the window nor its stripe takes the pointer, so a prompt on screen does not
        // swallow presses meant for what lies under it.
        window.RaycastTarget = false;
        var stripe = Ui.Panel(window, "prompt_accent", UiAnchor.StretchLeft, new Vector2(18f, 0f), new Vector2(12f, -36f), Accent, 6f);
        stripe.RaycastTarget = false;
        // On a stretched axis the size is relative to the parent, so a width of -96 leaves the
        // text 96 units narrower than the window.
        var name = Ui.Text(window, "prompt_name_text", UiAnchor.StretchTop, new Vector2(18f, -14f), new Vector2(-96f, 54f), "", 42f, Accent, TextAlign.Left);
        name.AutoShrink = true;
        var content = Ui.Text(window, "prompt_content_text", UiAnchor.Stretch, new Vector2(18f, -30f), new Vector2(-96f, -88f), "", 30f, Color.White, TextAlign.Left);
        // Long prompts wrap first and may then shrink from 30, but not below 22, which keeps them
        // readable.
        content.Wrap = true;
        content.AutoShrink = true;
        content.MinFontSize = 22f;

        // This object is not under uiGame, so deactivating that interface hides the window while
        // the component and its audio source stay active.
        var gameObject = new GameObject("UIGame_promt", scene);
        var audio = gameObject.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0f;
        var component = gameObject.AddComponent<UIGame_promt>();
        component.garage_controller = garage;
        component.prompt_window = window.GameObject;
        component.prompt_name_text = name;
        component.prompt_content_text = content;
        component.promptNotification = ClipSynth.Notification;

        // Written now, so the scene's check sees every text, and again whenever the language or a key changes.
        PromptTexts.Write(component, controls);
        var texts = gameObject.AddComponent<PromptTexts>();
        texts.Prompt = component;
        texts.GarageController = garage.GetComponent<Garage_controller>()!;
        texts.Controls = controls;

        // Sharing sits on the world panels' object, not the prompt's. It gets the window and, as
        // its band, the full-canvas rectangle around it.
        var sharing = panels.GameObject.AddComponent<ScreenSharing>();
        sharing.PromptWindow = window.Rect;
        sharing.PromptBand = root.Transform;
        sharing.WorldPanels = panels;
        sharing.GarageController = garage.GetComponent<Garage_controller>();
        sharing.Seating = seating;
    }

    private static GameObject BuildTriggers(Scene scene)
    {
        var group = new GameObject(CityLayout.PromptTriggersName, scene);
        Trigger(scene, group, "prompt_trigger_startgame", CityLayout.PromptStartTrigger, Prompts_trigger_controller.StartTrigger);
        Trigger(scene, group, "prompt_trigger_nearcar", CityLayout.PromptNearCarTrigger, Prompts_trigger_controller.NearCarTrigger);
        return group;
    }

    private static void Trigger(Scene scene, GameObject group, string name, TriggerBox place, int number)
    {
        var volume = new GameObject(name, scene);
        volume.Transform.SetParent(group.Transform, false);
        // Position is in world space and set after parenting, so the box lands on the layout's
        // centre wherever the group stands.
        volume.Transform.Position = place.Center;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = place.Size;
        // A trigger reports what enters it without blocking cars or people.
        box.IsTrigger = true;
        volume.AddComponent<Prompts_trigger_controller>().prompt_nomber = number;
    }

    /// <summary>
    /// Only hands over references. The left feature panel is read from the garage controller at
    /// this moment, so it must be assigned there beforehand.
    /// </summary>
    private static void BuildRatioLayout(Scene scene, GarageParts garage)
    {
        var gameObject = new GameObject("UI_ratio_size", scene);
        var layout = gameObject.AddComponent<UI_ratio_size>();
        layout.Panel_upgrade_elements = garage.UpgradeElements;
        layout.Panel_left_feature = garage.Garage.ui_leftfeaturepanel;
        layout.Panel_buttons_group = garage.ButtonsGroup;
        layout.Panel_DOWN_mainpanel_garage = garage.MainPanelBottom;
        layout.int_shop_panel = garage.ShopPanel;
        layout.int_setting_panel = garage.SettingPanel;
    }
}
