using Prismhop.Engine;

/// <summary>Shows one sprite while its toggle is on and another while it is off.</summary>
public class ToggleButtonIcon : Component
{
    public Sprite? onIcon;
    public Sprite? offIcon;
    UiToggle? toggleButton;

    protected override void OnFirstFrame()
    {
        toggleButton = Object.Get<UiToggle>();
        if (toggleButton is not null) toggleButton.ValueChanged += Click;
        Refresh();
    }

    /// <summary>The toggle's value handler; the toggle's own state is read, not the argument.</summary>
    public void Click(bool newValue) => Refresh();

    void Refresh()
    {
        var image = Object.Get<UiImage>();
        if (image is not null && toggleButton is not null) image.Sprite = toggleButton.IsOn ? onIcon : offIcon;
    }
}
