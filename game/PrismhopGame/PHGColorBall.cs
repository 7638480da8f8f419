/*
 * A repeating timer steps through possibleColors and tints this object's sprite from the
 * controller's colorList, purely for display. When a collider with the target tag enters, the
 * whole set goes to its object as the "RandomMeme" message, which PHGPlayer answers by picking an
 * index. The ball then deactivates itself, and OnDeactivate clears isTouched so the same object
 * can be touched again once reactivated.
 */
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>The colour switcher: cycles its colours for show and gives the touching ball a new index from its set.</summary>
public class PHGColorBall : Component
{
    /// <summary>
    /// An index into the controller's colorList, whereas index below is a position in
    /// possibleColors: with the set {4, 1, 3} and index 2, colorIndex is 3.
    /// </summary>
    internal int colorIndex;
    public int[] possibleColors = [];
    public float switchColorTime = 0.3f;
    static PHGGameController? gameController;
    internal int index;
    public string touchTargetTag = "Player";
    public Transform? pickupEffect;
    internal bool isTouched;

    protected override void OnCreate()
    {
        if (!gameController.IsLive()) gameController = Lookup.First<PHGGameController>();
    }

    protected override void OnFirstFrame()
    {
        SetColor(colorIndex);
        ScheduleRepeating(nameof(NextColor), 2f, switchColorTime);
    }

    public void NextColor() => ChangeColor(0);

    public void ChangeColor(int changeValue)
    {
        if (possibleColors.Length == 0) return;
        // Advances before reading, so from index 0 the set {4, 1, 3} shows 1, 3, then 4.
        index = index < possibleColors.Length - 1 ? index + 1 : 0;
        colorIndex = possibleColors[index];
        SetColor(colorIndex);
    }

    public void SetColor(int setValue)
    {
        if (!gameController.IsLive()) gameController = Lookup.First<PHGGameController>();
        var colours = gameController?.colorList;
        // An index outside colorList leaves the tint as it was.
        if (colours is null || setValue < 0 || setValue >= colours.Length) return;
        var view = Object.Get<SpriteView>();
        if (view is not null) view.Tint = colours[setValue];
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.Tag != touchTargetTag || isTouched) return;
        var p = Transform.Position;
        var manager = BlorpManager.Instance;
        if (BlorpText.Instance.IsLive()) BlorpText.Instance.ShowBlorpText(BlorpText.Instance.Texts.Rekt);
        manager.HitmarkEffect(p);
        manager.ShowRandomEffect();
        isTouched = true;
        other.Object.Send("RandomMeme", possibleColors);
        if (pickupEffect.IsLive()) ObjectPooler.Instance.Instantiate(pickupEffect!.Object.Name, p);
        Object.SetActive(false);
    }

    protected override void OnDeactivate() => isTouched = false;

    internal static void ResetProcessState() => gameController = null;
}
