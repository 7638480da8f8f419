using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>How a control shows itself; the drawer tints its graphic by it.</summary>
public enum UiControlState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum UiNavigation
{
    /// <summary>The nearest control in the direction of the move.</summary>
    Automatic,

    /// <summary>Not reachable by keys or pad.</summary>
    None,

    /// <summary>Only the neighbours set on the control.</summary>
    Explicit,
}

/// <summary>
/// A by-name call bound in a scene: the message <see cref="Method"/> sent to every component of
/// <see cref="Target"/> that has it, with <see cref="Argument"/> (or, for a toggle, the new state when none is set).
/// </summary>
public sealed record UiCall(SceneObject? Target, string Method, object? Argument = null);

/// <summary>
/// The mark round the selected control: a rounded outline round <see cref="Area"/>, a part of the
/// target graphic's rectangle given as fractions from its top-left corner (y down), with corners
/// of <see cref="Roundness"/> (0 square, 1 a pill: the corner radius over half the shorter side).
/// </summary>
public readonly record struct UiSelectionFrame(RectF Area, float Roundness, Colour Colour)
{
    public static UiSelectionFrame Default => new(new RectF(0, 0, 1, 1), 0.35f, Colour.White);
}

/// <summary>
/// A UI element that can be selected, pressed and reached by navigation. The pointer reaches it
/// through any graphic on its object or below it.
/// </summary>
public abstract class UiControl : Component
{
    public bool Interactable { get; set; } = true;

    public UiNavigation Navigation { get; set; } = UiNavigation.Automatic;

    public UiControl? NavigateUp { get; set; }

    public UiControl? NavigateDown { get; set; }

    public UiControl? NavigateLeft { get; set; }

    public UiControl? NavigateRight { get; set; }

    /// <summary>The graphic tinted by the state; the first graphic on the control's own object when unset.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    /// <summary>Whether the drawer multiplies the target graphic's colour by the state's tint.</summary>
    public bool TintByState { get; set; } = true;

    public Colour NormalTint { get; set; } = Colour.White;

    public Colour HighlightedTint { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    public Colour PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Colour SelectedTint { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    public Colour DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How the drawer marks the control while it is selected, whatever the pointer does.</summary>
    public UiSelectionFrame SelectionFrame { get; set; } = UiSelectionFrame.Default;

    /// <summary>The state right now, from the UI system's pointer and selection.</summary>
    public UiControlState State
    {
        get
        {
            if (!Interactable) return UiControlState.Disabled;
            var ui = Object.World?.Ui;
            if (ui is null) return UiControlState.Normal;
            if (ui.PressedControl == this && ui.HoveredControl == this) return UiControlState.Pressed;
            if (ui.HoveredControl == this && ui.PressedControl is null) return UiControlState.Highlighted;
            if (ui.Selected == this) return UiControlState.Selected;
            return UiControlState.Normal;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Colour TintFor(UiControlState state) => state switch
    {
        UiControlState.Highlighted => HighlightedTint,
        UiControlState.Pressed => PressedTint,
        UiControlState.Selected => SelectedTint,
        UiControlState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>The graphic tinted by the state.</summary>
    public UiGraphic? ResolvedTargetGraphic => TargetGraphic.IsLive() ? TargetGraphic : Object.Get<UiGraphic>();

    /// <summary>Pressing the control with the pointer, or Submit while it is selected.</summary>
    internal abstract void Activate();

    /// <summary>Sends the bound by-name calls; a call whose target or method is missing is logged and skipped.</summary>
    internal void RunCalls(List<UiCall>? calls, object? defaultArgument, string what)
    {
        if (calls is null) return;
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call is null || string.IsNullOrEmpty(call.Method)) continue;
            if (!call.Target.IsLive())
            {
                Log.Error($"{what} of '{Name}': the target of '{call.Method}' is missing.");
                continue;
            }
            var argument = call.Argument ?? defaultArgument;
            bool answered = false;
            var components = call.Target!.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.IsDestroyed) continue;
                try
                {
                    answered |= MessageDispatcher.Invoke(component, call.Method, argument, out _);
                }
                catch (Exception e)
                {
                    answered = true;
                    Log.Exception(e, $"{what} of '{Name}' calling '{call.Method}' on {component}");
                }
            }
            if (!answered) Log.Error($"{what} of '{Name}': no component of '{call.Target.Name}' has a method '{call.Method}'.");
        }
    }
}

/// <summary>A button: <see cref="Clicked"/> and the bound calls run when it is clicked or submitted.</summary>
public sealed class UiButton : UiControl
{
    /// <summary>Calls bound in the scene, run before the <see cref="Clicked"/> handlers.</summary>
    public List<UiCall> ClickCalls { get; set; } = [];

    /// <summary>Handlers added in code; a copy of the button starts without them.</summary>
    [field: NotCopied]
    public event Action? Clicked;

    /// <summary>Clicks the button as the pointer would (nothing happens while it is not interactable or inactive).</summary>
    public void Click()
    {
        if (!Interactable || !IsActive) return;
        RunCalls(ClickCalls, null, "Button");
        var handlers = Clicked;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Click handler of button '{Name}'");
            }
        }
    }

    internal override void Activate() => Click();
}

/// <summary>An on/off switch: clicking flips <see cref="IsOn"/>; its <see cref="Graphic"/> shows only while on.</summary>
public sealed class UiToggle : UiControl
{
    bool _isOn = true;

    /// <summary>Shown while the toggle is on (a check mark); optional.</summary>
    public UiGraphic? Graphic { get; set; }

    /// <summary>Calls bound in the scene, given the new state unless they carry an argument of their own.</summary>
    public List<UiCall> ChangeCalls { get; set; } = [];

    /// <summary>Handlers added in code, given the new state; a copy of the toggle starts without them.</summary>
    [field: NotCopied]
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowGraphic();
            RunCalls(ChangeCalls, value, "Toggle");
            var handlers = ValueChanged;
            if (handlers is null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<bool>)d)(value);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Value handler of toggle '{Name}'");
                }
            }
        }
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> or the bound calls.</summary>
    public void SetIsOnQuietly(bool value)
    {
        _isOn = value;
        ShowGraphic();
    }

    public void Flip()
    {
        if (!Interactable || !IsActive) return;
        IsOn = !IsOn;
    }

    internal override void Activate() => Flip();

    protected internal override void OnActivate() => ShowGraphic();

    void ShowGraphic()
    {
        if (Graphic.IsLive()) Graphic!.Visible = _isOn;
    }
}
