namespace Prismhop.Game.Content;

/// <summary>
/// The section designs of the endless column, one row each. A section stands on its base, where
/// its switcher waits; its obstacle is centred <see cref="SectionDesign.Centre"/> above the base,
/// with <see cref="SectionDesign.Below"/> of clear room between the base and the lowest reach of
/// the obstacle, and the next section follows <see cref="SectionDesign.Above"/> above its highest
/// reach. Changing a section is changing its row.
/// </summary>
internal static class SectionDesigns
{
    /// <summary>Room between the switcher at a section's base and a turning obstacle above it.</summary>
    public const float SwitcherRoom = 2.5f;

    /// <summary>Room above a ring before the next section's switcher.</summary>
    public const float RingHeadroom = 2.5f;

    /// <summary>Room above a turning square, past the reach of its corners.</summary>
    public const float PolygonHeadroom = 3.57f;

    /// <summary>The same for the three- and six-sided polygons, whose corners reach less far.</summary>
    public const float PointedHeadroom = 3.23f;

    /// <summary>Room above and below rows of sliding bars.</summary>
    public const float RowRoom = 2.5075f;

    public static readonly SectionDesign[] All =
    [
        new("RingOfFour", new Ring(TurnSpeed: 100f), Below: SwitcherRoom, Above: RingHeadroom),
        // The same ring swinging back and forth instead of turning round.
        new("SwingingRing", new Ring(TurnSpeed: 90f, Swing: true, Offset: 45f), Below: SwitcherRoom, Above: RingHeadroom),
        // Two counter-rotating rings, one inside the other.
        new("TwinRings", new TwinRings(InnerSpeed: 110f, OuterSpeed: -80f), Below: SwitcherRoom, Above: RingHeadroom),
        // A cross whose arms sweep across the ball's path; its star sits above the hub.
        new("Cross", new Cross(Arm: 3.23f, HubX: -1.785f, TurnSpeed: 95f), Below: SwitcherRoom, Above: 2.89f, StarAbove: 3.23f * 0.5f + 0.5f),
        new("TurningSquare", new Polygon(Sides: 4, Side: 4.93f, TurnSpeed: 85f, Reach: 0.757f), Below: SwitcherRoom, Above: PolygonHeadroom),
        // A triangle of three colours, with a switcher that only offers those three.
        new("Triangle", new Polygon(Sides: 3, Side: 5.61f, TurnSpeed: 80f, Reach: 0.62f), Below: SwitcherRoom, Above: PointedHeadroom, ThreeColours: true),
        new("DotCircle", new DotCircle(Dots: 16, DotRadius: 0.289f, TurnSpeed: 75f), Below: SwitcherRoom, Above: RingHeadroom),
        // A row of bars sliding sideways without end.
        new("SlidingBars", new SlidingRows(Speed: 6.12f, Rows: 1), Below: RowRoom, Above: RowRoom, StarAbove: 1.615f),
        // Two rows sliding in opposite directions.
        new("TwoLanes", new SlidingRows(Speed: 5.44f, Rows: 2), Below: RowRoom, Above: RowRoom, StarAbove: 4.08f),
        // Gate bars that shuttle in and out from both sides.
        new("ShuttleGate", new ShuttleGate(Outer: 3.74f, Inner: 1.615f), Below: 2.805f, Above: 2.5f, StarAbove: 1.7f),
        new("Hexagon", new Polygon(Sides: 6, Side: 3.06f, TurnSpeed: 70f, Reach: 1.082f), Below: SwitcherRoom, Above: PointedHeadroom),
    ];

    /// <summary>The designs' names, in table order.</summary>
    public static IEnumerable<string> Names => All.Select(d => d.Name);
}

/// <summary>One section design: its obstacle and the clear room below and above it.</summary>
/// <param name="StarAbove">Where the star sits above the obstacle's centre; null puts it at the centre.</param>
/// <param name="ThreeColours">The switcher offers only the first three colours.</param>
internal sealed record SectionDesign(string Name, Obstacle Obstacle, float Below, float Above, float? StarAbove = null, bool ThreeColours = false)
{
    /// <summary>The obstacle's centre above the section's base.</summary>
    public float Centre => Below + Obstacle.ReachBelow;

    /// <summary>How far above this section's base the next one stands.</summary>
    public float Gap => Centre + Obstacle.ReachAbove + Above;
}

/// <summary>What a section holds, and how far it reaches below and above its centre.</summary>
internal abstract record Obstacle
{
    public abstract float ReachBelow { get; }

    public virtual float ReachAbove => ReachBelow;
}

/// <summary>A ring of four quarter arcs that turns round, or swings.</summary>
internal sealed record Ring(float TurnSpeed, bool Swing = false, float Offset = 0f) : Obstacle
{
    public override float ReachBelow => Templates.RingRadius + Templates.Thickness / 2f;
}

/// <summary>A ring inside a larger one, turning the other way.</summary>
internal sealed record TwinRings(float InnerSpeed, float OuterSpeed) : Obstacle
{
    public const float Spacing = 1.02f;

    public override float ReachBelow => Templates.RingRadius + Spacing + Templates.Thickness / 2f;
}

/// <summary>Four bars round a hub off to one side, turning.</summary>
internal sealed record Cross(float Arm, float HubX, float TurnSpeed) : Obstacle
{
    public override float ReachBelow => Arm;
}

/// <summary>
/// A regular polygon of bars turning round its centre; its reach is a share of its side, which must
/// cover the outer corners of its bars (they stick out past the side's ends, and past its apothem by
/// half a bar's thickness), as they sweep every height within that distance of the centre.
/// </summary>
internal sealed record Polygon(int Sides, float Side, float TurnSpeed, float Reach) : Obstacle
{
    public override float ReachBelow => Side * Reach;
}

/// <summary>A circle of dots turning round, on the ring's radius and laid out like the ring; the dots are fatter than the ring's band.</summary>
internal sealed record DotCircle(int Dots, float DotRadius, float TurnSpeed) : Obstacle
{
    public override float ReachBelow => Templates.RingRadius + DotRadius;
}

/// <summary>Rows of bars sliding sideways without end, each row the other way from the one below.</summary>
internal sealed record SlidingRows(float Speed, int Rows) : Obstacle
{
    public const float BarWidth = 2.465f;
    public const float RowSpacing = 2.72f;

    public override float ReachBelow => Templates.Thickness / 2f;

    public override float ReachAbove => (Rows - 1) * RowSpacing + Templates.Thickness / 2f;
}

/// <summary>Gate bars that shuttle in and out from both sides, between an outer and an inner stop (distances from the middle).</summary>
internal sealed record ShuttleGate(float Outer, float Inner) : Obstacle
{
    public const float BarThickness = 0.51f;
    public const float RowSpacing = 0.765f;

    public override float ReachBelow => BarThickness / 2f;

    public override float ReachAbove => RowSpacing + BarThickness / 2f;
}
