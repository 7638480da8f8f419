/*
 * Builds, once in the constructor, the objects the game clones: a star, two switchers, three
 * effects and a dictionary of sections. BuildSections walks SectionDesigns.All, and for each
 * design BuildSection has Section make a root with its spawners and an empty obstacle holder,
 * which BuildObstacle then fills according to the obstacle's type. The blocks come from ArcBlock,
 * BarBlock and DotBlock, which give picture and trigger the same dimensions and store a colour
 * index from 0 to 3. Motion sits on parent objects where blocks must move as one, and on the bar
 * itself for shuttle gates.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Content;

/// <summary>
/// The templates the game clones: the sections of the endless column, the items their spawners
/// take from the pooler, and the pooled effects.
/// </summary>
internal sealed class Templates
{
    /// <summary>
    /// Middle of the band, not its edge: with Thickness 0.425 a ring reaches from 2.3375 to 2.7625.
    /// Dot circles and the inner twin ring use the same radius.
    /// </summary>
    public const float RingRadius = 2.55f;
    public const float Thickness = 0.425f;
    public const int BlockOrder = 10;
    /// <summary>
    /// Items sort above blocks. The switcher's dot takes one more (16), and the effects use 35 to
    /// 50.
    /// </summary>
    public const int ItemOrder = 15;

    readonly GameAssets _assets;
    readonly Sprite _quarterArc;
    readonly Sprite _thirdArc;
    /// <summary>
    /// Bar pictures shared between blocks, keyed by length and thickness in whole hundredths.
    /// </summary>
    readonly Dictionary<(int, int), Sprite> _bars = [];

    public Templates(GameAssets assets)
    {
        // Set first, because the builders below read it.
        _assets = assets;
        _quarterArc = ShapeArt.Arc("arc-quarter", RingRadius, Thickness, 90f);
        // Also a 90 degree arc, for the outer twin ring. The radius is the same sum BuildObstacle
        // passes to ArcBlock, so picture and trigger band agree.
        _thirdArc = ShapeArt.Arc("arc-outer-quarter", RingRadius + TwinRings.Spacing, Thickness, 90f);
        Star = BuildStar();
        Switcher = BuildSwitcher("ColorSwitcher", [0, 1, 2, 3]);
        // Leaves out index 3, since a three-sided Polygon carries only colours 0, 1 and 2.
        Switcher3 = BuildSwitcher("ColorSwitcher3", [0, 1, 2]);
        Hitmark = BuildEffect("Hitmark", assets.Pictures.Hitmark, 1.53f, 0.35f, 40);
        Explosion = BuildExplosion();
        // The scope picture is opaque at its edges, so it is made big enough to overfill the view.
        Intervention = BuildEffect("Intervention", assets.Pictures.ScopeFlash, 30f, 0.9f, 50);
        // Must come after the star and the switchers: a switcher still null here would make
        // Section leave out its spawner without an error.
        Sections = BuildSections();
    }

    public SceneObject Star { get; }
    public SceneObject Switcher { get; }
    public SceneObject Switcher3 { get; }
    public SceneObject Hitmark { get; }
    public SceneObject Explosion { get; }
    public SceneObject Intervention { get; }

    /// <summary>Every section design, by name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Sections { get; }

    /// <summary>Pools the scene's pooler holds, with their up-front sizes.</summary>
    public Pool[] Pools =>
    [
        new() { Template = Hitmark, Buffer = 4 },
        new() { Template = Explosion, Buffer = 1 },
        new() { Template = Intervention, Buffer = 1 },
        new() { Template = Star, Buffer = 4 },
        new() { Template = Switcher, Buffer = 4 },
        new() { Template = Switcher3, Buffer = 2 },
    ];

    // ---- Items and effects -------------------------------------------------------------

    SceneObject BuildStar()
    {
        var star = SceneObject.CreateTemplate("Star");
        star.Tag = "Item";
        PictureViews.Add(star, _assets.Pictures.Star, 0.935f, ItemOrder);
        star.Add<CircleTrigger>(c => c.Radius = 0.476f);
        // The function is named by a string, so renaming the method it refers to gives no compile
        // error here.
        star.Add<PHGItem>(i => i.touchFunctions = [new TouchFunction { targetTag = "GameController", functionName = "ChangeScore", functionParameter = 1 }]);
        star.Add<Spin>(s => s.DegreesPerSecond = 90f);
        ReturnToPoolLater(star);
        return star;
    }

    SceneObject BuildSwitcher(string name, int[] colours)
    {
        var switcher = SceneObject.CreateTemplate(name);
        // The tag comes from the spawner's own constant, so the two cannot drift apart.
        switcher.Tag = PHGItemSpawner.ColorBallTag;
        // The switcher's own picture is the centre dot whose colour cycles; around it a pie of
        // the colours it offers turns slowly.
        switcher.Add<SpriteView>(v =>
        {
            v.Sprite = _assets.Dot(0.221f);
            // One above the quadrants, which use ItemOrder, so the dot is not hidden by the pie.
            v.SortingOrder = ItemOrder + 1;
        });
        // Reaches well beyond the dot, whose radius is 0.221, so a touch counts before the centre
        // is hit.
        switcher.Add<CircleTrigger>(c => c.Radius = 0.51f);
        switcher.Add<PHGColorBall>(b => b.possibleColors = colours);
        // The pie is a child so that its spin leaves the switcher's own object unturned.
        var pie = SceneObject.CreateTemplate("Pie", switcher.Transform);
        pie.Add<Spin>(s => s.DegreesPerSecond = -120f);
        // Four quadrants are built for either switcher, including the one that offers three
        // colours.
        for (int q = 0; q < 4; q++)
        {
            var piece = SceneObject.CreateTemplate("Quadrant" + q, pie.Transform);
            piece.Transform.LocalEulerAngles = new Vector3(0, 0, q * 90f);
            PictureViews.Add(piece, _assets.Pictures.SwitcherQuadrant, 0.578f, ItemOrder);
        }
        switcher.Add<SwitcherPie>();
        ReturnToPoolLater(switcher);
        return switcher;
    }

    /// <summary>An item nobody picked up goes back to its pool long after its section has scrolled away.</summary>
    static void ReturnToPoolLater(SceneObject item) => item.Add<PHGRemoveAfterTime>(r =>
    {
        r.removeAfterTime = 40f;
        r.IsPooled = true;
    });

    /// <summary>
    /// The same time goes to both components: BlorpEffect switches the object off after it, so a
    /// longer fade would be cut short and a shorter one would end early.
    /// </summary>
    SceneObject BuildEffect(string name, Sprite picture, float size, float time, int order)
    {
        var effect = SceneObject.CreateTemplate(name);
        PictureViews.Add(effect, picture, size, order);
        effect.Add<BlorpEffect>(e => e.EffectTime = time);
        effect.Add<PopAndFade>(p => p.Duration = time);
        return effect;
    }

    SceneObject BuildExplosion()
    {
        var effect = SceneObject.CreateTemplate("Explosion");
        // Needs at least one explosion frame; an empty array throws here, while the templates are
        // being built.
        PictureViews.Add(effect, _assets.Pictures.ExplosionFrames[0], 4.08f, 35);
        effect.Add<Flipbook>(f =>
        {
            f.Frames = _assets.Pictures.ExplosionFrames;
            f.FramesPerSecond = 18f;
        });
        // Lasts one pass of the flipbook, so the 18 must match FramesPerSecond above: 9 frames
        // would give 0.5 s.
        effect.Add<BlorpEffect>(e => e.EffectTime = _assets.Pictures.ExplosionFrames.Length / 18f);
        return effect;
    }

    // ---- Blocks ------------------------------------------------------------------------

    SceneObject ArcBlock(Transform parent, int colour, float angle, Sprite arc, float radius)
    {
        var block = SceneObject.CreateTemplate($"Arc{colour}", parent);
        // Picture and trigger pieces both span 90 degrees; this rotation alone decides where the
        // arc starts. The caller must pass the radius the picture was built with.
        block.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        block.Add<SpriteView>(v =>
        {
            v.Sprite = arc;
            v.SortingOrder = BlockOrder;
        });
        // Six quads of 15 degrees each. Their straight outer edges fall at most about 0.024 short
        // of the true circle at radius 2.7625.
        block.Add<CompoundTrigger>(c => c.Pieces = ArcPieces(radius, Thickness, 90f, 6));
        block.Add<PHGBlock>(b => b.colorIndex = colour);
        return block;
    }

    /// <summary>Convex quads that together cover a band between two radii.</summary>
    internal static List<Vector2[]> ArcPieces(float radius, float thickness, float degrees, int count)
    {
        // The radius is the middle of the band, so half the thickness goes to each side.
        float inner = radius - thickness / 2f, outer = radius + thickness / 2f;
        var pieces = new List<Vector2[]>(count);
        for (int i = 0; i < count; i++)
        {
            // Each piece ends at the angle where the next begins, which leaves no gap. With 90
            // degrees in 6 pieces, piece 2 runs from 30 to 45. A count of 0 gives an empty list.
            float a0 = degrees * i / count * MathF.PI / 180f, a1 = degrees * (i + 1) / count * MathF.PI / 180f;
            pieces.Add(
            [
                new(inner * MathF.Cos(a0), inner * MathF.Sin(a0)),
                new(outer * MathF.Cos(a0), outer * MathF.Sin(a0)),
                new(outer * MathF.Cos(a1), outer * MathF.Sin(a1)),
                new(inner * MathF.Cos(a1), inner * MathF.Sin(a1)),
            ]);
        }
        return pieces;
    }

    /// <summary>
    /// The length lies along the bar's local x axis before the angle is applied.
    /// </summary>
    SceneObject BarBlock(Transform parent, int colour, Vector2 position, float angle, float length, float thickness = Thickness)
    {
        var block = SceneObject.CreateTemplate($"Bar{colour}", parent);
        block.Transform.LocalPosition = new Vector3(position, 0);
        block.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        block.Add<SpriteView>(v =>
        {
            v.Sprite = BarSprite(length, thickness);
            v.SortingOrder = BlockOrder;
        });
        block.Add<BoxTrigger>(b => b.Size = new Vector2(length, thickness));
        block.Add<PHGBlock>(b => b.colorIndex = colour);
        return block;
    }

    Sprite BarSprite(float length, float thickness)
    {
        // Sizes that round to the same hundredth share the picture made first: lengths 2.301 and
        // 2.304 both give 230. The trigger in BarBlock keeps the exact size.
        var key = ((int)MathF.Round(length * 100), (int)MathF.Round(thickness * 100));
        if (!_bars.TryGetValue(key, out var sprite)) _bars[key] = sprite = ShapeArt.Bar($"bar-{key.Item1}x{key.Item2}", length, thickness);
        return sprite;
    }

    SceneObject DotBlock(Transform parent, int colour, Vector2 position, float radius)
    {
        var block = SceneObject.CreateTemplate($"Dot{colour}", parent);
        block.Transform.LocalPosition = new Vector3(position, 0);
        block.Add<SpriteView>(v =>
        {
            v.Sprite = _assets.Dot(radius);
            v.SortingOrder = BlockOrder;
        });
        block.Add<CircleTrigger>(c => c.Radius = radius);
        block.Add<PHGBlock>(b => b.colorIndex = colour);
        return block;
    }

    // ---- Sections ----------------------------------------------------------------------

    /// <summary>A section root with its switcher spawner at the base and an obstacle holder centred at <paramref name="centreY"/>.</summary>
    SceneObject Section(string name, float gap, float centreY, SceneObject? switcher, out Transform obstacle, bool star = true)
    {
        var root = SceneObject.CreateTemplate(name);
        // A section passed by the ball comes back as a later one, so climbing allocates nothing.
        root.ReusesDestroyedClones = true;
        root.Add<PHGSection>(s => s.sectionGap = gap);
        root.Add<PHGDestroyAfterDistance>(d =>
        {
            d.destroyAfterDistance = 40.8f;
            d.checkTime = 2f;
        });
        if (switcher is not null)
        {
            var spawner = SceneObject.CreateTemplate("SwitcherSpawner", root.Transform);
            spawner.Add<PHGItemSpawner>(s => s.itemToSpawn = switcher.Transform);
        }
        var holder = SceneObject.CreateTemplate("Obstacle", root.Transform);
        // The offset is on the holder, so obstacles are built around their own origin and turn
        // about their centre.
        holder.Transform.LocalPosition = new Vector3(0, centreY, 0);
        obstacle = holder.Transform;
        // The default star sits at the obstacle's centre but hangs from the root, so it does not
        // turn with the holder.
        if (star)
        {
            var spawner = SceneObject.CreateTemplate("StarSpawner", root.Transform);
            spawner.Transform.LocalPosition = new Vector3(0, centreY, 0);
            spawner.Add<PHGItemSpawner>(s => s.itemToSpawn = Star.Transform);
        }
        return root;
    }

    /// <summary>
    /// Turns everything below the given transform as one, so parts that need their own speed need
    /// their own parent.
    /// </summary>
    static PHGMovingObject Turn(Transform obstacle, float degreesPerSecond, float reverseChance = 0.5f, bool pingPong = false) =>
        obstacle.Object.Add<PHGMovingObject>(m =>
        {
            m.rotateSpeed = degreesPerSecond;
            m.reverseChance = reverseChance;
            m.rotatePingPong = pingPong;
        });

    IReadOnlyDictionary<string, SceneObject> BuildSections()
    {
        var sections = new Dictionary<string, SceneObject>();
        // A design whose name repeats replaces the earlier one instead of throwing.
        foreach (var design in SectionDesigns.All) sections[design.Name] = BuildSection(design);
        return sections;
    }

    SceneObject BuildSection(SectionDesign design)
    {
        // Each section gets one star spawner: Section places it at the centre when StarAbove is
        // null, otherwise AddStar does. A StarAbove of 0 counts as set.
        var root = Section(design.Name, design.Gap, design.Centre, design.ThreeColours ? Switcher3 : Switcher, out var o, star: design.StarAbove is null);
        BuildObstacle(design.Obstacle, o);
        if (design.StarAbove is { } above) AddStar(root, new Vector2(0, design.Centre + above));
        return root;
    }

    void BuildObstacle(Obstacle obstacle, Transform o)
    {
        // A new kind of obstacle needs its own case; one not listed leaves the holder empty.
        switch (obstacle)
        {
            case Ring ring:
                Turn(o, ring.TurnSpeed, pingPong: ring.Swing);
                for (int i = 0; i < 4; i++) ArcBlock(o, i, i * 90f + ring.Offset, _quarterArc, RingRadius);
                break;
            case TwinRings twin:
                var inner = SceneObject.CreateTemplate("Inner", o);
                var outerRing = SceneObject.CreateTemplate("Outer", o);
                // A reverse chance of 0 replaces the default of 0.5, so the rings keep the
                // relative directions the design gives them.
                Turn(inner.Transform, twin.InnerSpeed, 0f);
                Turn(outerRing.Transform, twin.OuterSpeed, 0f);
                for (int i = 0; i < 4; i++)
                {
                    ArcBlock(inner.Transform, i, i * 90f, _quarterArc, RingRadius);
                    // Shifted by two, so each colour starts opposite its inner twin: colour 0
                    // starts at 0 degrees inside and at 180 outside.
                    ArcBlock(outerRing.Transform, (i + 2) % 4, i * 90f, _thirdArc, RingRadius + TwinRings.Spacing);
                }
                break;
            case Cross cross:
                var hub = SceneObject.CreateTemplate("Hub", o);
                // The hub turns instead of the holder; otherwise a cross with a sideways offset
                // would circle the section's centre.
                hub.Transform.LocalPosition = new Vector3(cross.HubX, 0, 0);
                Turn(hub.Transform, cross.TurnSpeed);
                for (int i = 0; i < 4; i++)
                {
                    float a = i * 90f * MathF.PI / 180f;
                    // The bar's centre lies half an arm plus 0.085 out, so an arm of 3 reaches
                    // from 0.085 to 3.085.
                    BarBlock(hub.Transform, i, new Vector2(MathF.Cos(a), MathF.Sin(a)) * (cross.Arm / 2f + 0.085f), i * 90f, cross.Arm);
                }
                break;
            case Polygon polygon:
                Turn(o, polygon.TurnSpeed);
                Polygon(o, polygon.Sides, polygon.Side);
                break;
            case DotCircle dots:
                Turn(o, dots.TurnSpeed);
                for (int i = 0; i < dots.Dots; i++)
                {
                    float a = i * MathF.PI * 2f / dots.Dots;
                    // Integer division groups neighbouring dots by colour and never exceeds 3:
                    // with 16 dots, 0 to 3 get colour 0 and 4 to 7 get colour 1.
                    DotBlock(o, i * 4 / dots.Dots, new Vector2(MathF.Cos(a), MathF.Sin(a)) * RingRadius, dots.DotRadius);
                }
                break;
            case SlidingRows rows:
                var holders = new Transform[rows.Rows];
                for (int r = 0; r < rows.Rows; r++)
                {
                    // A single row uses the holder itself, whose position already carries the
                    // section's centre height; row 0 is therefore not repositioned below.
                    if (rows.Rows == 1) holders[r] = o;
                    else holders[r] = SceneObject.CreateTemplate(r == 0 ? "Lower" : r == 1 ? "Upper" : "Row" + r, o).Transform;
                    if (r > 0) holders[r].LocalPosition = new Vector3(0, r * SlidingRows.RowSpacing, 0);
                }
                for (int r = 0; r < rows.Rows; r++) SlidingRow(holders[r], SlidingRows.BarWidth, rows.Speed, reverse: r % 2 == 1, pingPong: false);
                break;
            case ShuttleGate gate:
                // The left pair gets colours 0 and 2 and the right pair 1 and 3, so the gate shows
                // all four.
                Shuttle(o, new Vector2(-gate.Outer, 0), new Vector2(-gate.Inner, 0), 0);
                Shuttle(o, new Vector2(gate.Outer, 0), new Vector2(gate.Inner, 0), 1);
                break;
        }
    }

    void AddStar(SceneObject section, Vector2 at)
    {
        var spawner = SceneObject.CreateTemplate("StarSpawner", section.Transform);
        spawner.Transform.LocalPosition = new Vector3(at, 0);
        spawner.Add<PHGItemSpawner>(s => s.itemToSpawn = Star.Transform);
    }

    /// <summary>A regular polygon of bars, one colour per side (cycling through four).</summary>
    void Polygon(Transform obstacle, int sides, float side)
    {
        // Distance from the centre to the middle of a side: a square of side 4 gives 2, a triangle
        // about 1.155.
        float apothem = side / (2f * MathF.Tan(MathF.PI / sides));
        for (int i = 0; i < sides; i++)
        {
            // Side 0 is at the bottom; a square's sides follow at 0, 90 and 180 degrees.
            float a = -90f + i * 360f / sides;
            float r = a * MathF.PI / 180f;
            // The extra 90 degrees lays the bar across its radius. The added 0.255 of length
            // closes the corners between thick bars.
            BarBlock(obstacle, i % 4, new Vector2(MathF.Cos(r), MathF.Sin(r)) * apothem, a + 90f, side + Thickness * 0.6f);
        }
    }

    /// <summary>
    /// Two sets of four bars in a row that travel one pattern's width and jump back, which looks
    /// like an endless conveyor.
    /// </summary>
    void SlidingRow(Transform holder, float barWidth, float speed, bool reverse, bool pingPong)
    {
        var row = SceneObject.CreateTemplate("Row", holder);
        float period = barWidth * 4f;
        for (int i = 0; i < 12; i++)
        {
            // Twelve bars make three colour sets, centred from -5.5 to 5.5 bar widths. After a
            // shift of one period, four widths, each bar stands where one of its own colour stood,
            // so the jump back does not show. The 0.136 leaves a gap between neighbours.
            BarBlock(row.Transform, i % 4, new Vector2((i - 6) * barWidth + barWidth / 2f, 0), 0f, barWidth - 0.136f);
        }
        row.Add<PHGMovingObject>(m =>
        {
            m.moveSpeed = speed;
            m.MovePingPong = pingPong;
            m.reverseChance = reverse ? 1f : 0f;
            m.waypoints =
            [
                new Waypoint { waypoint = new Vector2(0, 0) },
                new Waypoint { waypoint = new Vector2(-period, 0) },
            ];
        });
    }

    /// <summary>Two gate bars of different colours that shuttle between two stops, one of them the other way round.</summary>
    void Shuttle(Transform holder, Vector2 from, Vector2 to, int colour)
    {
        // Travel is passed as an offset from the start, because ShuttleBar's waypoints begin at
        // zero.
        ShuttleBar(holder, colour, from, to - from, reversed: false);
        ShuttleBar(holder, (colour + 2) % 4, from + new Vector2(0, ShuttleGate.RowSpacing), to - from, reversed: true);
    }

    void ShuttleBar(Transform holder, int colour, Vector2 at, Vector2 travel, bool reversed)
    {
        var bar = BarBlock(holder, colour, at, 0f, 3.4f, ShuttleGate.BarThickness);
        bar.Add<PHGMovingObject>(m =>
        {
            m.moveSpeed = 3.74f;
            m.MovePingPong = true;
            m.reverseChance = reversed ? 1f : 0f;
            m.waypoints =
            [
                new Waypoint { waypoint = Vector2.Zero, waitTime = 0.25f },
                new Waypoint { waypoint = travel, waitTime = 0.25f },
            ];
        });
    }
}
