/*
 * Much of the control arrives as messages: PHGGameController sends "Jump", PHGColorBall sends
 * "RandomMeme", and Die sends "GameOver" back to the object tagged GameController. OnFirstFrame
 * gathers the body, camera and sound source that the later steps rely on, so it has to run before
 * Jump. Each frame the ball's shape follows its vertical speed, and after the frame the camera is
 * raised to the ball. colorIndex is shared by the tint and sprite methods, so changing either one
 * moves the same index.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>
/// The ball: jumps in the mode's direction, squashes and stretches with its speed, drags the camera
/// upwards, carries the colour index that decides what it may pass, and dies on request.
/// </summary>
public class PHGPlayer : Component
{
    internal Transform? thisTransform;
    static PHGGameController? gameController;
    internal PHGShop? shopObject;
    internal Body2D? rigidBody;
    internal Transform? cameraObject;
    /// <summary>
    /// Indexes both the controller's colorList and the manager's Memes, which the controller
    /// shuffles with one permutation to keep them paired.
    /// </summary>
    public int colorIndex;
    public Transform? coloredObject;
    public float jumpPower = 10f;
    public float jumpPowerReverse = 10f;
    internal bool isDead;
    public Transform? deathEffect;
    public AudioClip? soundJump;
    public string soundSourceTag = "Sound";
    internal SceneObject? soundSource;

    /// <summary>The ball; the last one created wins.</summary>
    public static PHGPlayer instance = null!;

    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame()
    {
        thisTransform = Transform;
        if (!gameController.IsLive()) gameController = Lookup.First<PHGGameController>();
        rigidBody = Object.Get<Body2D>();
        cameraObject = Camera.FindMain()?.Transform;
        soundSource = Lookup.ByTag(soundSourceTag);
        if (!shopObject.IsLive() && Lookup.First<PHGShop>() is { } shop)
        {
            shopObject = shop;
            ShowSkin(shop);
        }
        SetMeme(0);
    }

    /// <summary>Shows the skin the shop has selected; a stored index the shop does not have is reported and skipped.</summary>
    void ShowSkin(PHGShop shop)
    {
        int p = Preferences.ReadInt(PHGShop.PlayerIndexKey, 0);
        if (p < 0 || p >= shop.playerBalls.Length)
        {
            // An empty shop list is skipped silently; only an index that misses a filled list is
            // logged.
            if (shop.playerBalls.Length > 0) Log.Error($"The stored skin {p} is not in the shop's {shop.playerBalls.Length}; the ball keeps its picture.");
            return;
        }
        var view = coloredObject.IsLive() ? coloredObject!.Object.Get<SpriteView>() : null;
        if (view is not null) view.Sprite = shop.playerBalls[p].icon;
    }

    /// <summary>
    /// Replaces the velocity instead of adding to it, so a jump starts at the same speed however
    /// fast the ball was falling, and any sideways motion is dropped.
    /// </summary>
    void Jump()
    {
        var body = rigidBody!;
        switch (BlorpManager.CurrentGameMode)
        {
            case GameMode.Default:
            case GameMode.BrainFuck:
                body.Velocity = new Vector2(0, jumpPower);
                break;
            case GameMode.Reverse:
                body.Velocity = new Vector2(0, -jumpPower);
                break;
            case GameMode.Drunk:
                body.Velocity = new Vector2(0, -jumpPowerReverse);
                break;
        }
        if (soundSource.IsLive() && soundJump is not null) soundSource!.Get<SoundSource>()?.PlayOverlapping(soundJump);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (!coloredObject.IsLive() || rigidBody is null) return;
        var parent = coloredObject!.Parent;
        if (parent is null) return;
        float vy = rigidBody.Velocity.Y;
        // Width and height always add up to 2: at rest both are 1, at vy 10 they are 0.5 and 1.5,
        // and at vy -10 they are 1.5 and 0.5. At a speed of 20 one of them reaches 0. Scaling the
        // parent leaves the coloured object's own local scale alone.
        parent.LocalScale = new Vector3(1f - 0.05f * vy, 1f + 0.05f * vy, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame()
    {
        var mode = BlorpManager.CurrentGameMode;
        if (mode < GameMode.Default || mode > GameMode.BrainFuck || !cameraObject.IsLive()) return;
        var ball = Transform.Position;
        var cam = cameraObject!.Position;
        // The camera only ever rises: a falling ball leaves it at the highest point reached, and
        // its X and Z are kept.
        if (ball.Y > cam.Y) cameraObject.Position = new Vector3(cam.X, ball.Y, cam.Z);
    }

    public void Die()
    {
        // Several hits can arrive before the object is gone; this lets only the first show the ad
        // and report the game over.
        if (isDead) return;
        // A scene without advertising (a test scene) simply shows none.
        AdManager.Instance?.ShowInterstitial(1);
        var p = Transform.Position;
        var manager = BlorpManager.Instance;
        manager.HitmarkEffect(p);
        manager.ShowEffect("Explosion", p);
        switch (BlorpManager.CurrentGameMode)
        {
            case GameMode.Default:
            case GameMode.Drunk:
            case GameMode.BrainFuck:
                manager.ShowEffect("Intervention", p);
                break;
            case GameMode.Reverse:
                manager.ShowEffect("Intervention", p, new Vector3(0, 0, -180));
                break;
        }
        isDead = true;
        // The 0.5 is the delay in seconds that the controller's GameOver waits before it removes
        // the play canvases and shows the result.
        Lookup.ByTag("GameController")?.Send("GameOver", 0.5f);
        if (deathEffect.IsLive()) deathEffect!.Object.Clone(p, Transform.Rotation);
        Object.Destroy();
    }

    public void RandomMeme(int[] possibleValues) => SetMeme(Pick(possibleValues));

    public void RandomColor(int[] possibleValues) => SetColor(Pick(possibleValues));

    /// <summary>
    /// Draws an entry and, if it equals the current index, takes the next one, wrapping at the end.
    /// With {2, 5, 7} and colorIndex 5, drawing 5 gives 7, so 7 comes up twice as often as 2. A set
    /// with one entry returns it even when nothing changes, and the set must not be empty because
    /// the element is read unconditionally.
    /// </summary>
    int Pick(int[] possibleValues)
    {
        int n = possibleValues.Length;
        int k = Rng.Range(0, n);
        if (possibleValues[k] == colorIndex) k = k < n - 1 ? k + 1 : 0;
        return possibleValues[k];
    }

    public void NextColor() => ChangeColor(1);

    public void ChangeColor(int changeValue)
    {
        int count = Controller?.colorList.Length ?? 0;
        // Wraps after the last colour: with 4 colours, 3 goes to 0. Without a controller the count
        // is 0, so the result is 0.
        SetColor(colorIndex < count - 1 ? colorIndex + 1 : 0);
    }

    public void NextMeme() => ChangeMeme(1);

    public void ChangeMeme(int changeValue)
    {
        int count = BlorpManager.Instance.Memes.Length;
        // Wraps at the number of sprites rather than the number of colours.
        SetMeme(colorIndex < count - 1 ? colorIndex + 1 : 0);
    }

    public void SetColor(int setValue)
    {
        // Stored before the range check, so the index changes even when there is no colour to show
        // for it. Only the tint is touched here; SetMeme changes only the sprite.
        colorIndex = setValue;
        var colours = Controller?.colorList;
        if (colours is not null && setValue >= 0 && setValue < colours.Length && coloredObject.IsLive())
        {
            var view = coloredObject!.Object.Get<SpriteView>();
            if (view is not null) view.Tint = colours[setValue];
        }
    }

    public void SetMeme(int setValue)
    {
        colorIndex = setValue;
        var memes = BlorpManager.Instance.Memes;
        if (coloredObject.IsLive() && setValue >= 0 && setValue < memes.Length)
        {
            var view = coloredObject!.Object.Get<SpriteView>();
            if (view is not null) view.Sprite = memes[setValue];
        }
    }

    static PHGGameController? Controller
    {
        get
        {
            // The static reference can outlive the controller it points to, so it is looked up
            // again once that one is no longer live.
            if (!gameController.IsLive()) gameController = Lookup.First<PHGGameController>();
            return gameController;
        }
    }

    /// <summary>Forgets the process-wide references, as a new process would start. For tests and hosts only.</summary>
    internal static void ResetProcessState()
    {
        gameController = null;
        instance = null!;
    }
}
