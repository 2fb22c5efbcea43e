using System.Numerics;
using Korvastad.Engine.Controls;

namespace Korvastad.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of a page of controls: the direction rows move a focus ring between the shown
/// buttons and sliders under this object, the select row presses the focused button, and left and right move
/// a focused slider. Only the topmost shown navigator listens, so a page opened over another takes the keys.
/// There is no focus until a direction is pressed, so a player with the mouse sees no ring.
/// </summary>
public sealed class UiNavigator : UiElement
{
    private readonly List<UiSelectable> _candidates = [];
    private UiSelectable? _focused;

    public Control? Up { get; set; }

    public Control? Down { get; set; }

    public Control? Left { get; set; }

    public Control? Right { get; set; }

    public Control? Select { get; set; }

    /// <summary>How far one press moves a focused slider, as a share of its range.</summary>
    public float SliderStep { get; set; } = 0.05f;

    public UiSelectable? Focused => _focused;

    protected internal override void Awake()
    {
        base.Awake();
        GameObject.Scene.GetSystem<UiSystem>().Register(this);
    }

    protected internal override void OnDestroy()
    {
        Leave();
        GameObject.Scene.FindSystem<UiSystem>()?.Unregister(this);
        base.OnDestroy();
    }

    /// <summary>Puts the focus on a control (or nowhere), as if the player had moved there.</summary>
    public void Focus(UiSelectable? control)
    {
        if (_focused == control)
        {
            return;
        }

        if (_focused != null)
        {
            _focused.HasNavigationFocus = false;
        }

        _focused = control;
        if (control != null)
        {
            control.HasNavigationFocus = true;
        }
    }

    internal void Leave() => Focus(null);

    internal void Step(UiSystem ui, InputState input)
    {
        if (_focused != null && (!_focused.IsUsable(ui) || !_focused.IsShown))
        {
            Focus(null);
        }

        var direction = Vector2.Zero;
        if (Pressed(Up, input))
        {
            direction = new Vector2(0f, -1f);
        }
        else if (Pressed(Down, input))
        {
            direction = new Vector2(0f, 1f);
        }
        else if (Pressed(Left, input))
        {
            direction = new Vector2(-1f, 0f);
        }
        else if (Pressed(Right, input))
        {
            direction = new Vector2(1f, 0f);
        }

        if (direction != Vector2.Zero)
        {
            if (_focused is UiSlider slider && direction.Y == 0f)
            {
                slider.NormalizedValue += direction.X * SliderStep;
            }
            else
            {
                Move(ui, direction);
            }
        }

        if (_focused is UiButton button && Pressed(Select, input))
        {
            button.TryClick();
        }
    }

    private static bool Pressed(Control? control, InputState input) => control != null && control.IsPressed(input);

    private void Move(UiSystem ui, Vector2 direction)
    {
        _candidates.Clear();
        Collect(ui, Transform);
        if (_candidates.Count == 0)
        {
            Focus(null);
            return;
        }

        if (_focused == null)
        {
            // The first press lands on the taken choice if the page has one, else on its first control.
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i].Selected)
                {
                    Focus(_candidates[i]);
                    return;
                }
            }

            Focus(_candidates[0]);
            return;
        }

        var from = _focused.Rect.ScreenBounds.Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var candidate = _candidates[i];
            if (candidate == _focused)
            {
                continue;
            }

            var offset = candidate.Rect.ScreenBounds.Center - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            float score = along + (2.5f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        if (best != null)
        {
            Focus(best);
        }
    }

    private void Collect(UiSystem ui, Core.Transform transform)
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var selectable = child.GameObject.GetComponent<UiSelectable>();
            if (selectable != null && selectable.IsUsable(ui) && !selectable.Rect.ScreenBounds.IsEmpty)
            {
                _candidates.Add(selectable);
            }

            Collect(ui, child);
        }
    }
}
