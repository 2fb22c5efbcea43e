using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// Runs a scene's interface. Before the components' frame steps it lays the canvases out and turns the
/// pointer (the left mouse button: a click or a hold works as a touch) and the bound keys into control
/// events; after the late frame steps it fills the run's draw list, back to front and canvases by sort
/// order, in window pixels, so the window only paints it. Made by the first canvas of a scene.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiButton> _buttons = [];
    private readonly List<Hit> _hits = [];
    private readonly List<UiText> _drawnTexts = [];
    private readonly List<(UiButton Button, string Hint)> _drawnHints = [];
    private readonly List<UiNavigator> _navigators = [];
    private readonly List<UiElement> _sceneElements = [];
    private bool _roomTaken;
    private UiSelectable? _pressed;
    private UiSelectable? _hovered;
    private bool _drawing;
    private int _inputPass;
    private int _order;
    private bool _visitingShown;
    private Canvas? _passTopModal;
    private int _passCoverOrder;

    /// <summary>The pointer is over an interface element that catches it (the game leaves such clicks alone).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>
    /// The modal screen on top in the latest interface pass (the shown modal canvas of highest priority that
    /// holds the input), or none. Only it and what is drawn over it take keys, mouse and pad.
    /// </summary>
    public Canvas? TopModal { get; private set; }

    /// <summary>Drawing orders below this one lie under the top modal and take no input.</summary>
    internal int CoverOrder { get; private set; }

    /// <summary>Some shown modal declared to stop game time is up.</summary>
    public bool IsTimeStoppingModalUp()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsModalUp && canvas.Screen!.StopsTime)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Some shown modal declared to cover the city is up.</summary>
    public bool IsCityCovered()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsModalUp && canvas.Screen!.CoversCity)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A shown modal of higher priority than this declaration, holding the input, is up (one that waits is
    /// held back then; a passing fade holds nothing back).
    /// </summary>
    public bool IsCoveredAbove(ScreenDeclaration screen)
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsModalUp && canvas.Screen!.HoldsInput && canvas.Screen != screen && canvas.SortOrder > screen.Priority)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The text field that has the keyboard, if any.</summary>
    public UiInputField? FocusedField { get; private set; }

    /// <summary>
    /// Something reads the next key or gamepad button itself (a settings page waiting for a new binding): no
    /// button takes keys or pad buttons and no page moves its focus until it is cleared.
    /// </summary>
    public bool RawInputCapture { get; set; }

    /// <summary>The control the pointer is holding down, if any.</summary>
    public UiSelectable? PressedControl => _pressed;

    internal int LayoutPass { get; private set; }

    /// <summary>Every text drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<UiText> DrawnTexts => _drawnTexts;

    /// <summary>Every corner key hint drawn in the last frame, with its button.</summary>
    public IReadOnlyList<(UiButton Button, string Hint)> DrawnKeyHints => _drawnHints;

    /// <summary>
    /// The fit check: every text drawn in the last frame that runs past its rectangle or its button, after
    /// breaking onto two lines and shrinking. Call it after a frame has been drawn; an empty list means every
    /// shown label fits.
    /// </summary>
    public List<UiText> FindOverflowingLabels()
    {
        var found = new List<UiText>();
        for (int i = 0; i < _drawnTexts.Count; i++)
        {
            if (_drawnTexts[i].Overflows && _drawnTexts[i].DrawnPass == LayoutPass)
            {
                found.Add(_drawnTexts[i]);
            }
        }

        return found;
    }

    internal UiDrawList DrawList => Scene.Runtime.Ui;

    internal ITextMeasurer Measurer => Scene.Runtime.TextMeasurer;

    public override void EarlyFrameStep(float dt)
    {
        var input = Scene.Runtime.Input;
        LayOut(draw: false);
        _inputPass = LayoutPass;

        if (_pressed != null && (!_pressed.IsUsable(this) || _pressed.Rect.IsHiddenInLayout))
        {
            var lost = _pressed;
            _pressed = null;
            lost.PointerCancel(this);
        }

        if (FocusedField != null && !FocusedField.IsUsable(this))
        {
            SetFocus(null);
        }

        // A captured cursor sits still and unseen where it was left: it presses nothing there, but the click
        // that captures it goes to what the player saw under it.
        bool pointerLive = !input.CursorCaptured || input.CaptureClick;
        var point = input.MousePosition;
        bool overUi = false;
        var under = pointerLive ? ControlAt(point, out overUi) : null;
        // Under a modal the whole window is its: nothing below takes the click, and neither does the game.
        IsPointerOverUi = pointerLive && (overUi || TopModal != null);
        var usable = under != null && under.IsUsable(this) ? under : null;
        input.PointerOverControl = usable != null;

        if (pointerLive && input.IsMousePressed(MouseButton.Left))
        {
            if (FocusedField != null && FocusedField != usable)
            {
                SetFocus(null);
            }

            if (usable != null)
            {
                _pressed = usable;
                usable.PointerDown(this, point);
            }
        }
        else if (_pressed != null && input.IsMouseDown(MouseButton.Left))
        {
            _pressed.PointerDrag(this, point);
        }

        if (_pressed != null && !input.IsMouseDown(MouseButton.Left))
        {
            var released = _pressed;
            _pressed = null;
            released.PointerUp(this, point, under == released);
        }

        // While a control is held only it lights up, as a finger on a touch screen would show.
        SetHovered(_pressed == null ? usable : usable == _pressed ? usable : null);

        bool keyboardTaken = FocusedField != null || RawInputCapture;
        if (FocusedField != null)
        {
            FocusedField.ProcessKeys(this, input);
        }

        for (int i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (!button.IsUsable(this))
            {
                button.Cancel();
                continue;
            }

            button.PollReleasesAndAxis(input);
            if (button.WantsKeyPress(input, keyboardTaken) && IsTopmostWith(button, input, keyboardTaken, pad: false))
            {
                button.PressBy(UiButton.Source.Key);
            }

            if (!RawInputCapture && button.WantsPadPress(input) && IsTopmostWith(button, input, keyboardTaken, pad: true))
            {
                button.PressBy(UiButton.Source.Pad);
            }
        }

        if (!keyboardTaken)
        {
            Navigate(input);
        }
    }

    /// <summary>The topmost shown navigator moves its focus and presses the focused control.</summary>
    private void Navigate(InputState input)
    {
        UiNavigator? top = null;
        for (int i = 0; i < _navigators.Count; i++)
        {
            var navigator = _navigators[i];
            if (navigator.IsActiveAndEnabled && navigator.Rect.Pass == LayoutPass && navigator.Rect.Order >= CoverOrder && (top == null || navigator.Rect.Order > top.Rect.Order))
            {
                top = navigator;
            }
        }

        for (int i = 0; i < _navigators.Count; i++)
        {
            if (_navigators[i] != top)
            {
                _navigators[i].Leave();
            }
        }

        top?.Step(this, input);
    }

    public override void LateFrameStep(float dt) => LayOut(draw: true);

    public override void Unload()
    {
        Scene.Runtime.Input.PointerOverControl = false;
        Scene.Runtime.Ui.Clear();
        _canvases.Clear();
        TopModal = null;
        CoverOrder = 0;
        _passTopModal = null;
        _buttons.Clear();
        _hits.Clear();
        _drawnTexts.Clear();
        _drawnHints.Clear();
        _navigators.Clear();
        _roomTaken = false;
        RawInputCapture = false;
        _pressed = null;
        _hovered = null;
        FocusedField = null;
    }

    /// <summary>
    /// Makes room, before the first pass, for every element the scene holds, shown or hidden, with some over
    /// for texts that wrap onto more lines, so a page or a label shown later grows none of the pass's lists.
    /// </summary>
    private void TakeRoomForScene()
    {
        _sceneElements.Clear();
        Scene.FindComponents(_sceneElements);
        int elements = _sceneElements.Count;
        _sceneElements.Clear();
        const int LinesPerText = 4;
        DrawList.Reserve(elements * LinesPerText);
        _drawnTexts.EnsureCapacity(elements);
        _drawnHints.EnsureCapacity(elements);
        _hits.EnsureCapacity(elements);
    }

    /// <summary>Gives the keyboard to a field, or to nobody.</summary>
    public void SetFocus(UiInputField? field)
    {
        if (field == FocusedField)
        {
            return;
        }

        var old = FocusedField;
        FocusedField = field;
        old?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(UiButton button)
    {
        if (!_buttons.Contains(button))
        {
            _buttons.Add(button);
        }
    }

    internal void Unregister(UiButton button) => _buttons.Remove(button);

    internal void NoteDrawnText(UiText text) => _drawnTexts.Add(text);

    internal void NoteDrawnHint(UiButton button, string hint) => _drawnHints.Add((button, hint));

    /// <summary>
    /// Another shown button with the same key lies over this one (a sheet's back button over its page's), so
    /// this one's hint would name a key that does not press it: each key is hinted once, where it acts.
    /// </summary>
    internal bool KeyHintCovered(UiButton button)
    {
        if (button.Key == Key.None)
        {
            return false;
        }

        for (int i = 0; i < _buttons.Count; i++)
        {
            var other = _buttons[i];
            if (other != button && other.Rect.Order > button.Rect.Order && other.Rect.Pass >= _inputPass && other.IsActiveAndEnabled &&
                other.Interactable && other.ShowKeyHint && other.SharesKeyWith(button))
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(UiNavigator navigator)
    {
        if (!_navigators.Contains(navigator))
        {
            _navigators.Add(navigator);
        }
    }

    internal void Unregister(UiNavigator navigator) => _navigators.Remove(navigator);

    internal IReadOnlyList<UiButton> Buttons => _buttons;

    /// <summary>No other usable button wanting or holding the same key (or pad button) is drawn over this one.</summary>
    private bool IsTopmostWith(UiButton button, InputState input, bool keyboardTaken, bool pad)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var other = _buttons[i];
            if (other == button || other.Rect.Order <= button.Rect.Order || !other.IsUsable(this))
            {
                continue;
            }

            bool rival = pad
                ? other.PadButton == button.PadButton && (other.HoldsPad || other.WantsPadPress(input))
                : other.SharesKeyWith(button) && (other.HoldsKey || other.WantsKeyPress(input, keyboardTaken));
            if (rival)
            {
                return false;
            }
        }

        return true;
    }

    private void SetHovered(UiSelectable? control)
    {
        if (control == _hovered)
        {
            return;
        }

        if (_hovered != null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = control;
        if (control != null)
        {
            control.IsHovered = true;
        }
    }

    /// <summary>The control that takes a press at a point: the topmost element there and the nearest control above it.</summary>
    private UiSelectable? ControlAt(Vector2 point, out bool overUi)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (!hit.Bounds.Contains(point))
            {
                continue;
            }

            overUi = true;
            for (var rect = hit.Rect; rect != null; rect = rect.CanvasRoot != null ? null : UiRect.ParentRectOf(rect.Transform))
            {
                if (rect.Selectable != null && rect.Selectable.IsActiveAndEnabled)
                {
                    return rect.Selectable;
                }
            }

            return null;
        }

        overUi = false;
        return null;
    }

    /// <summary>One pass over every shown canvas: lays rectangles out, then either draws or collects pointer targets.</summary>
    private void LayOut(bool draw)
    {
        LayoutPass++;
        _order = 0;
        _drawing = draw;
        if (!_roomTaken)
        {
            _roomTaken = true;
            TakeRoomForScene();
        }
        if (draw)
        {
            DrawList.Clear();
            _drawnTexts.Clear();
            _drawnHints.Clear();
        }
        else
        {
            _hits.Clear();
        }

        SortCanvases();
        FindModalsUp();
        _passCoverOrder = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !UiRect.CanvasLayout(canvas, out var local, out var map))
            {
                canvas.IsShown = false;
                continue;
            }

            int firstOrder = _order;
            _visitingShown = false;

            // A held-back modal is laid out as hidden: nothing of it is drawn, hit or counted as shown.
            Visit(canvas.Rect, local, map, hidden: canvas.IsHeldBack);
            if (canvas == _passTopModal)
            {
                _passCoverOrder = firstOrder;
            }

            if (canvas.Screen is not { IsModal: true })
            {
                canvas.IsShown = _visitingShown;
            }
        }

        TopModal = _passTopModal;
        CoverOrder = _passCoverOrder;
    }

    /// <summary>
    /// Which modals show something, before anything is laid out, so that in the same pass a modal that waits
    /// under a higher one is neither drawn nor hit and the top one is known.
    /// </summary>
    private void FindModalsUp()
    {
        _passTopModal = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.IsHeldBack = false;
            if (canvas.Screen is { IsModal: true })
            {
                canvas.IsShown = canvas.IsActiveAndEnabled && ShowsAnything(canvas.Rect);
            }
        }

        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsModalUp)
            {
                continue;
            }

            if (canvas.Screen!.Opening == ScreenOpening.Waits && IsCoveredAbove(canvas.Screen))
            {
                canvas.IsHeldBack = true;
                canvas.IsShown = false;
                continue;
            }

            if (_passTopModal == null && canvas.Screen.HoldsInput)
            {
                _passTopModal = canvas;
            }
        }
    }

    /// <summary>A shown element on this rectangle or below it, short of another canvas.</summary>
    private static bool ShowsAnything(UiRect rect)
    {
        if (rect.Hidden)
        {
            return false;
        }

        var elements = rect.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return ChildShowsAnything(rect.Transform);
    }

    private static bool ChildShowsAnything(Transform transform)
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var gameObject = children[i].GameObject;
            if (!gameObject.ActiveInHierarchy)
            {
                continue;
            }

            var rect = gameObject.GetComponent<UiRect>();
            if (rect == null)
            {
                if (gameObject.GetComponent<Canvas>() == null && ChildShowsAnything(children[i]))
                {
                    return true;
                }

                continue;
            }

            if (rect.CanvasRoot == null && ShowsAnything(rect))
            {
                return true;
            }
        }

        return false;
    }

    private void Visit(UiRect rect, in LocalRect local, in UiMap map, bool hidden)
    {
        var bounds = map.ToPixels(local);
        rect.SetLayout(bounds, new Vector2(MathF.Abs(map.ScaleX), MathF.Abs(map.ScaleY)), LayoutPass, _order++);
        hidden |= rect.Hidden;
        rect.SetHiddenInLayout(hidden);
        var elements = rect.Elements;
        if (!hidden && !_visitingShown)
        {
            for (int i = 0; i < elements.Count; i++)
            {
                if (elements[i].IsActiveAndEnabled)
                {
                    _visitingShown = true;
                    break;
                }
            }
        }

        if (_drawing && !hidden)
        {
            for (int i = 0; i < elements.Count; i++)
            {
                var element = elements[i];
                if (element.IsActiveAndEnabled)
                {
                    element.Draw(this, bounds);
                }
            }
        }
        else if (!_drawing && !hidden)
        {
            for (int i = 0; i < elements.Count; i++)
            {
                var element = elements[i];
                if (element.HitsPointer && element.IsActiveAndEnabled)
                {
                    _hits.Add(new Hit(rect, bounds));
                    break;
                }
            }
        }

        VisitChildren(rect.Transform, local, map, hidden);

        if (_drawing && !hidden)
        {
            for (int i = 0; i < elements.Count; i++)
            {
                var element = elements[i];
                if (element.IsActiveAndEnabled)
                {
                    element.DrawOverlay(this, bounds);
                }
            }
        }
    }

    private void VisitChildren(Transform transform, in LocalRect local, in UiMap map, bool hidden)
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var gameObject = child.GameObject;
            if (!gameObject.ActiveInHierarchy)
            {
                continue;
            }

            var rect = gameObject.GetComponent<UiRect>();
            if (rect == null)
            {
                // A plain object lays nothing out; what is below it sits in this rectangle. A canvas further down draws on its own.
                if (gameObject.GetComponent<Canvas>() == null)
                {
                    VisitChildren(child, local, map, hidden);
                }

                continue;
            }

            if (rect.CanvasRoot != null)
            {
                continue;
            }

            rect.Layout(local, map, out var childLocal, out var childMap);
            Visit(rect, childLocal, childMap, hidden);
        }
    }

    /// <summary>Insertion sort: stable, allocation-free and almost free when the order has not changed.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > canvas.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = canvas;
        }
    }

    private readonly record struct Hit(UiRect Rect, UiBounds Bounds);
}
