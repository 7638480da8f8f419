/*
 * Gathers lines and wire spheres in call order into one list, each stamped with the Colour set at
 * that moment, until Clear empties it.
 */
using System.Numerics;

namespace Prismhop.Engine;

/// <summary>Debug shapes gathered from components for the optional gizmo overlay.</summary>
public sealed class Gizmos
{
    public enum ShapeKind
    {
        Line,
        WireSphere,
    }

    /// <summary>
    /// A line has Radius 0; a sphere holds its centre in both A and B.
    /// </summary>
    public readonly record struct Shape(ShapeKind Kind, Vector3 A, Vector3 B, float Radius, Colour Colour);

    readonly List<Shape> _shapes = [];

    public Colour Colour { get; set; } = Colour.White;

    public IReadOnlyList<Shape> Shapes => _shapes;

    public void DrawLine(Vector3 from, Vector3 to) => _shapes.Add(new Shape(ShapeKind.Line, from, to, 0, Colour));

    public void DrawWireSphere(Vector3 centre, float radius) => _shapes.Add(new Shape(ShapeKind.WireSphere, centre, centre, radius, Colour));

    /// <summary>
    /// Colour is not reset, so later shapes keep the last one set.
    /// </summary>
    public void Clear() => _shapes.Clear();
}
