/*
 * Checks how scenes registered by name are built, replaced, reloaded and how they fail. A builder
 * delegate creates objects in the current world; LoadNow runs it within the call, while Load
 * leaves the change pending until the next World.Step. The constructor registers "Menu" and
 * "Game", and single tests add builders of their own. Counter keeps one count per instance and one
 * static count, which lets the reload test tell fresh objects from state that outlives them.
 */
namespace Prismhop.Engine.Tests.Core;

public class SceneTests : CoreTest
{
    sealed class Counter : Lifecycle
    {
        public static int Loads;
        public int Instance;

        protected internal override void OnCreate()
        {
            base.OnCreate();
            Instance++;
            Loads++;
        }
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, but a static field keeps its value between
    /// them, so Loads is zeroed here before a scene is loaded.
    /// </summary>
    public SceneTests()
    {
        Counter.Loads = 0;
        World.Scenes.Register("Menu", w =>
        {
            var root = new SceneObject("MenuRoot");
            new SceneObject("Button", root.Transform).Add<Counter>(c => c.Label = "button");
        });
        World.Scenes.Register("Game", w =>
        {
            new SceneObject("Controller") { Tag = "GameController" }.Add<Counter>(c => c.Label = "controller");
            new SceneObject("Ball") { Tag = "Player" };
        });
    }

    [Fact]
    public void Loading_replaces_everything_not_marked_to_survive()
    {
        World.Scenes.LoadNow("Menu");
        Assert.Equal("Menu", World.Scenes.ActiveName);
        var shop = new SceneObject("Shop");
        // The child is not marked itself; it must survive through its parent and stay attached to
        // it.
        var shopChild = new SceneObject("ShopItem", shop.Transform);
        shop.KeepAcrossScenes();
        // Starts under MenuRoot, which the load destroys, so it can survive only by leaving that
        // parent.
        var nested = new SceneObject("Nested", Lookup.ByName("MenuRoot")!.Transform);
        nested.KeepAcrossScenes();
        var button = Lookup.ByPath("MenuRoot/Button")!;

        World.Scenes.Load("Game");
        // Load has merely queued the change: the old name still stands until the step below.
        Assert.Equal("Menu", World.Scenes.ActiveName);
        Assert.True(World.Scenes.IsLoadPending);
        World.Step(Frame);

        Assert.Equal("Game", World.Scenes.ActiveName);
        Assert.True(button.IsDestroyed);
        Assert.Null(Lookup.ByName("MenuRoot"));
        Assert.True(shop.IsLive() && shopChild.IsLive());
        Assert.Same(shop.Transform, shopChild.Transform.Parent);
        // Marking a child moved it to the root, so it survives too.
        Assert.True(nested.IsLive());
        Assert.Null(nested.Transform.Parent);
        Assert.NotNull(Lookup.ByTag("GameController"));
        // Survivors keep their creation order and come before the objects of the new scene;
        // MenuRoot and Button are gone from the list.
        Assert.Equal(["Shop", "ShopItem", "Nested", "Controller", "Ball"], World.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_scene_is_built_completely_before_its_creation_calls()
    {
        var seen = new List<string>();
        World.Scenes.Register("Ordered", w =>
        {
            var a = new SceneObject("a");
            a.Add<Lifecycle>(l => { l.Journal = seen; l.Label = "a"; });
            // Written straight after Add: if creation ran inside Add, "a:create" would come before
            // this entry.
            seen.Add("built a");
            new SceneObject("b").Add<Lifecycle>(l => { l.Journal = seen; l.Label = "b"; });
            seen.Add("built b");
        });
        World.Scenes.LoadNow("Ordered");
        // Creation starts after the builder returns, and a gets both create and activate before b
        // gets either.
        Assert.Equal(["built a", "built b", "a:create", "a:activate", "b:create", "b:activate"], seen);
    }

    [Fact]
    public void Reload_starts_instance_state_again_and_keeps_process_wide_state()
    {
        World.Scenes.LoadNow("Game");
        var first = Lookup.First<Counter>()!;
        // Scale and gravity belong to the world rather than to scene objects, so the reload must
        // leave both as set here.
        World.Clock.Scale = 0.5f;
        World.Physics2D.Gravity = new System.Numerics.Vector2(0, 20);
        World.Scenes.Reload();
        World.Step(Frame);
        var second = Lookup.First<Counter>()!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, second.Instance);
        // Zeroed by the constructor, raised to 1 by LoadNow and to 2 by the reload, while the new
        // instance's own count is just 1.
        Assert.Equal(2, Counter.Loads);
        Assert.Equal(0.5f, World.Clock.Scale);
        Assert.Equal(20f, World.Physics2D.Gravity.Y);
        Assert.Equal(2, World.Scenes.LoadCount);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        World.Scenes.LoadNow("Game");
        World.Scenes.Load("Nowhere");
        World.Step(Frame);
        Assert.Equal("Game", World.Scenes.ActiveName);
        Assert.Contains(Errors, e => e.Contains("Nowhere"));
        // The old scene must not be torn down before the requested name is known to exist.
        Assert.NotNull(Lookup.ByName("Ball"));
    }

    [Fact]
    public void A_failing_scene_build_is_logged_and_keeps_what_was_built()
    {
        World.Scenes.Register("Broken", w =>
        {
            // Added before the throw, so it still gets create and activate; the exception goes to
            // the log and does not reach the caller of LoadNow.
            new SceneObject("before").Add<Lifecycle>();
            throw new InvalidOperationException("half built");
        });
        World.Scenes.LoadNow("Broken");
        Assert.Contains(Errors, e => e.Contains("half built"));
        Assert.Equal(["l:create", "l:activate"], Lookup.ByName("before")!.Get<Lifecycle>()!.Journal);
    }
}
