using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Desktop;

/// <summary>
/// The background with a sunburst's rays on it as triangles: the screen cut into convex pieces
/// along the rays' edges and rings round the middle, each vertex carrying the light the sunburst's
/// rule gives its ray there, so that a pixel needs only its background texel times the vertex
/// alpha plus the vertex colour. The edges are hard (only faint rays are drawn this way, where a
/// pixel-wide soft edge cannot be told from a hard one), and the white glow round the middle is
/// followed ring by ring, straight between two.
/// </summary>
internal sealed class RayFan
{
    /// <summary>Rings of pieces under the glow; its curve between two of them is drawn straight.</summary>
    public const int GlowRings = 4;

    public struct Vertex
    {
        public Vector2 Screen;
        public Vector2 Uv;

        /// <summary>What the rays and the background's tint add, in rgb; in alpha, the part of the background's texel that stays.</summary>
        public Vector4 Light;
    }

    /// <summary>The light's rule: rays of picture pixels round the middle and how they are tinted.</summary>
    public struct Rule
    {
        public int Rays;
        public float Dark;
        public float GlowRadius;
        public Vector2 Half;
        public Vector4 Tint;
        public Vector3 UnderTint;
        public float Blend;
    }

    Vertex[] _vertices = new Vertex[4096];

    /// <summary>Triangles of the latest <see cref="Build"/>, three vertices each.</summary>
    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, Count);

    public int Count { get; private set; }

    Matrix3x2 _pictureToScreen, _screenToUv;
    Rule _rule;
    Vector3 _underPart;
    float _keep;

    /// <summary>
    /// Cuts the screen (<paramref name="width"/> x <paramref name="height"/> pixels) into the pieces.
    /// <paramref name="pictureToScreen"/> maps picture pixels measured from the sunburst's middle to the
    /// screen, <paramref name="screenToUv"/> the screen to the background's texture coordinates.
    /// False when a map cannot be inverted.
    /// </summary>
    public bool Build(float width, float height, Matrix3x2 pictureToScreen, Matrix3x2 screenToUv, in Rule rule)
    {
        Count = 0;
        if (!Matrix3x2.Invert(pictureToScreen, out var screenToPicture)) return false;
        _pictureToScreen = pictureToScreen;
        _screenToUv = screenToUv;
        _rule = rule;
        float blend = Math.Clamp(rule.Blend, 0f, 1f);
        _underPart = blend * rule.UnderTint;
        _keep = 1f - blend;

        Span<Vector2> screen = stackalloc Vector2[4];
        screen[0] = Vector2.Transform(Vector2.Zero, screenToPicture);
        screen[1] = Vector2.Transform(new Vector2(width, 0f), screenToPicture);
        screen[2] = Vector2.Transform(new Vector2(width, height), screenToPicture);
        screen[3] = Vector2.Transform(new Vector2(0f, height), screenToPicture);

        Span<Vector2> a = stackalloc Vector2[MaxCorners], b = stackalloc Vector2[MaxCorners], picture = stackalloc Vector2[MaxCorners];
        float hx = rule.Half.X, hy = rule.Half.Y;
        // Off the picture: the background and its tint only.
        Emit(Clip(screen, new Vector2(1, 0), hx, a), own: -1f);
        Emit(Clip(screen, new Vector2(-1, 0), hx, a), own: -1f);
        var column = Clip(Clip(screen, new Vector2(-1, 0), -hx, a), new Vector2(1, 0), -hx, b);
        Emit(Clip(column, new Vector2(0, 1), hy, a), own: -1f);
        Emit(Clip(column, new Vector2(0, -1), hy, a), own: -1f);
        picture = Clip(Clip(column, new Vector2(0, -1), -hy, a), new Vector2(0, 1), -hy, picture);
        if (picture.Length < 3) return true;

        int rays = Math.Max(2, rule.Rays / 2 * 2);
        float sector = MathF.Tau / rays;
        Span<float> levels = stackalloc float[GlowRings];
        int count = 0;
        if (rule.GlowRadius > 0f)
        {
            for (int i = 1; i <= GlowRings; i++) levels[count++] = rule.GlowRadius * i / GlowRings;
        }
        Span<Vector2> s = stackalloc Vector2[MaxCorners], ring = stackalloc Vector2[MaxCorners];
        for (int j = 0; j < rays; j++)
        {
            float from = j * sector, to = from + sector;
            // Normals towards growing angles: a point is past an edge when its dot with the edge's normal is positive.
            var low = new Vector2(-MathF.Sin(from), MathF.Cos(from));
            var high = new Vector2(-MathF.Sin(to), MathF.Cos(to));
            var mid = new Vector2(MathF.Cos(from + sector * 0.5f), MathF.Sin(from + sector * 0.5f));
            var inSector = Clip(Clip(picture, low, 0f, a), -high, 0f, s);
            if (inSector.Length < 3) continue;
            // The rays just past an angle of 0 are the light ones.
            float own = j % 2 == 0 ? 1f : rule.Dark;
            for (int i = 0; i <= count; i++)
            {
                var piece = i == 0 ? inSector : Clip(inSector, mid, levels[i - 1], a);
                if (i < count) piece = Clip(piece, -mid, -levels[i], ring);
                Emit(piece, own);
            }
        }
        return true;
    }

    const int MaxCorners = 24;

    /// <summary>The part of <paramref name="polygon"/> where dot(<paramref name="normal"/>, p) >= <paramref name="offset"/>, into <paramref name="into"/>.</summary>
    static Span<Vector2> Clip(ReadOnlySpan<Vector2> polygon, Vector2 normal, float offset, Span<Vector2> into)
    {
        int n = 0;
        for (int i = 0; i < polygon.Length && n < into.Length - 1; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            float dp = Vector2.Dot(normal, p) - offset, dq = Vector2.Dot(normal, q) - offset;
            if (dp >= 0f) into[n++] = p;
            if ((dp >= 0f) != (dq >= 0f)) into[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return into[..n];
    }

    /// <summary>Emits a convex piece as triangles; <paramref name="own"/> is its ray's shade, or negative off the picture.</summary>
    void Emit(ReadOnlySpan<Vector2> polygon, float own)
    {
        if (polygon.Length < 3) return;
        int triangles = polygon.Length - 2;
        if (Count + triangles * 3 > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, Count + triangles * 3));
        var first = VertexAt(polygon[0], own);
        var previous = VertexAt(polygon[1], own);
        for (int i = 2; i < polygon.Length; i++)
        {
            var next = VertexAt(polygon[i], own);
            _vertices[Count++] = first;
            _vertices[Count++] = previous;
            _vertices[Count++] = next;
            previous = next;
        }
    }

    Vertex VertexAt(Vector2 p, float own)
    {
        var screen = Vector2.Transform(p, _pictureToScreen);
        float strength = own >= 0f ? _rule.Tint.W : 0f;
        float v = own >= 0f ? Glowing(own, p.Length(), _rule.GlowRadius) : 1f;
        var colour = (1f - strength) * _underPart + strength * v * new Vector3(_rule.Tint.X, _rule.Tint.Y, _rule.Tint.Z);
        return new Vertex
        {
            Screen = screen,
            Uv = Vector2.Transform(screen, _screenToUv),
            Light = new Vector4(colour, (1f - strength) * _keep),
        };
    }

    /// <summary>A ray's shade <paramref name="v"/> whitened towards the middle, <paramref name="r"/> picture pixels away.</summary>
    static float Glowing(float v, float r, float glowRadius)
    {
        float t = glowRadius > 0f ? Math.Clamp(r / glowRadius, 0f, 1f) : 1f;
        return v + (1f - v) * (1f - t * t * (3f - 2f * t));
    }

    /// <summary>
    /// The sunburst's shade at picture point <paramref name="p"/> from its middle: 1 on the light
    /// rays (those just past an angle of 0, turning towards +y), <paramref name="dark"/> on the others,
    /// ramping across a pixel at each edge, and whitened towards the middle.
    /// </summary>
    public static float Light(Vector2 p, int rays, float dark, float glowRadius)
    {
        int k = Math.Max(1, rays / 2);
        float r = p.Length();
        float edge = 0f;
        if (r > 0f)
        {
            // sin(k * angle), as the k-th power of the unit direction.
            var z = p / r;
            var w = new Vector2(1f, 0f);
            for (int bits = k; bits > 0; bits >>= 1)
            {
                if ((bits & 1) != 0) w = Turn(w, z);
                z = Turn(z, z);
            }
            edge = Math.Clamp(w.Y * r / k, -0.5f, 0.5f);
        }
        return Glowing(0.5f * (1f + dark) + (1f - dark) * edge, r, glowRadius);
    }

    static Vector2 Turn(Vector2 a, Vector2 b) => new(a.X * b.X - a.Y * b.Y, a.X * b.Y + a.Y * b.X);
}
