using System.Globalization;
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame.Types;

namespace PrismhopGame;

/// <summary>
/// The skin shop: one button per skin, built from a template button in a grid. A press selects an
/// unlocked skin, buys a locked one when the money is more than its price, or plays the error
/// reaction. Money, the selection and the lock states live in the preferences store; nothing here
/// ever adds money.
/// </summary>
public class PHGShop : Component
{
    public const string MoneyKey = "Money";
    public const string PlayerIndexKey = "PlayerIndex";
    const string IconChild = "Icon";
    const string TextChild = "Text";

    public float moneyLeft;
    public UiText? moneyText;
    public UiRect? defaultButton;
    public Unlockable[] playerBalls = [];
    internal UiRect? currentSelection;
    public AnimationClip? selectAnimation;
    public AnimationClip? unlockAnimation;
    public AnimationClip? errorAnimation;
    public AudioClip? soundSelect;
    public AudioClip? soundUnlock;
    public AudioClip? soundError;
    public string soundSourceTag = "Sound";
    internal SceneObject? soundSource;
    internal int index;

    protected override void OnFirstFrame()
    {
        soundSource = Lookup.ByTag(soundSourceTag);
        moneyLeft = Preferences.ReadFloat(MoneyKey, moneyLeft);
        Preferences.WriteFloat(MoneyKey, moneyLeft);
        ShowMoney();
        if (defaultButton.IsLive() && playerBalls.Length > 0) BuildButtons(defaultButton!);
        UpdateUnlockables(playerBalls);
        // The shop is not kept across scene loads: kept, it left its canvas for the scene root and
        // every menu load added one more. Its state is all in the store, so each scene's own shop
        // starts where the last one stopped.
    }

    void BuildButtons(UiRect template)
    {
        var parent = template.Transform.Parent;
        for (index = 0; index < playerBalls.Length; index++)
        {
            var clone = template.Object.Clone().Transform;
            clone.SetParent(parent, keepWorld: true);
            clone.LocalScale = template.Transform.LocalScale;
            clone.Position = template.Transform.Position;
            clone.Object.Name = template.Object.Name + " " + playerBalls[index].name;
            playerBalls[index].buttonObject = clone.Object.Get<UiRect>();
        }
        var grid = parent?.Object.Get<UiGrid>();
        var panel = parent?.Object.Get<UiRect>();
        if (grid is not null && panel is not null) panel.SizeDelta = new Vector2(0, PanelHeight(grid, playerBalls.Length));
        template.Object.SetActive(false);
    }

    /// <summary>
    /// The height that holds every row of <paramref name="count"/> buttons: whole rows, the gaps
    /// between them and the grid's margins (counting only cell heights of (count + 1) / columns
    /// rows cut the last row off whenever it held a single button).
    /// </summary>
    internal static float PanelHeight(UiGrid grid, int count)
    {
        int columns = Math.Max(1, grid.Constraint == GridConstraint.FixedColumnCount ? grid.ConstraintCount : grid.ColumnsFor(count, grid.Object.Get<UiRect>()?.Size.X ?? 0f));
        int rows = (count + columns - 1) / columns;
        if (rows == 0) return grid.Padding.Top + grid.Padding.Bottom;
        return grid.Padding.Top + grid.Padding.Bottom + rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y;
    }

    /// <summary>Refreshes lock states from the store and each button's icon and price label.</summary>
    void UpdateUnlockables(Unlockable[] unlockables)
    {
        for (index = 0; index < unlockables.Length; index++)
        {
            var skin = unlockables[index];
            skin.lockState = Preferences.ReadInt(skin.name, skin.lockState);
            skin.index = index;
            if (!skin.buttonObject.IsLive()) continue;
            var button = skin.buttonObject!.Transform;
            var icon = button.Descendant(IconChild)?.Object;
            var image = icon?.Get<UiImage>();
            if (image is not null) image.Sprite = skin.icon;
            var label = button.Descendant(TextChild)?.Object.Get<UiText>();
            bool unlocked = skin.lockState != 0;
            icon?.SetActive(unlocked);
            if (label is not null) label.Text = unlocked ? "" : FloatText(skin.price);
        }
    }

    /// <summary>The skin buttons' click handler: acts on the button that holds the UI selection.</summary>
    public void TryUnlock()
    {
        currentSelection = World.Require().Ui.SelectedObject?.Get<UiRect>();
        if (currentSelection is null) return;
        for (int i = 0; i < playerBalls.Length; i++)
        {
            var skin = playerBalls[i];
            if (skin.buttonObject != currentSelection) continue;
            var button = currentSelection.Object;
            var clips = button.Get<ClipPlayer>();
            if (clips is not null && clips.IsPlaying) continue;
            AudioClip? sound;
            if (skin.lockState > 0)
            {
                if (selectAnimation is not null && clips is not null)
                {
                    clips.Stop();
                    clips.Play(selectAnimation.Name);
                }
                Preferences.WriteInt(PlayerIndexKey, i);
                sound = soundSelect;
            }
            else if (moneyLeft - skin.price > 0f)
            {
                if (unlockAnimation is not null) clips?.Play(unlockAnimation.Name);
                Preferences.WriteInt(PlayerIndexKey, i);
                button.Transform.Descendant(IconChild)?.Object.SetActive(true);
                skin.lockState = 1;
                Preferences.WriteInt(skin.name, 1);
                moneyLeft -= skin.price;
                Preferences.WriteFloat(MoneyKey, moneyLeft);
                ShowMoney();
                // The price has been paid; a label left standing would read as a second price.
                var label = button.Transform.Descendant(TextChild)?.Object.Get<UiText>();
                if (label is not null) label.Text = "";
                sound = soundUnlock;
            }
            else
            {
                if (errorAnimation is not null) clips?.Play(errorAnimation.Name);
                sound = soundError;
            }
            if (soundSource.IsLive() && sound is not null) soundSource!.Get<SoundSource>()?.PlayOverlapping(sound);
        }
    }

    /// <summary>The index of the selected skin, as the ball reads it (0 until a press).</summary>
    public static int SelectedIndex => Preferences.ReadInt(PlayerIndexKey, 0);

    void ShowMoney()
    {
        if (moneyText.IsLive()) moneyText!.Text = FloatText(moneyLeft);
    }

    internal static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);
}
