using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>Gives the UI focus to a chosen button whenever its panel opens, for keys and pads.</summary>
public class PHGSelectButton : Component
{
    public SceneObject? selectedButton;

    protected override void OnActivate()
    {
        var ui = Object.World?.Ui;
        if (ui is not null && selectedButton.IsLive()) ui.SelectObject(selectedButton);
    }
}
