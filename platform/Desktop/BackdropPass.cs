using System.Numerics;
using System.Text;
using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Draws the view's opaque background and the sunburst laid straight over it as one full-screen
/// pass. Drawn as two layers, the rays cost a second full-screen pass that samples a big texture
/// and blends, which is most of a frame's drawing in a software renderer; here each pixel works
/// out its ray from its angle instead, by the same rule the sunburst picture is painted with.
/// A sunburst that is not straight over such a background is drawn as its picture.
/// </summary>
internal sealed unsafe class BackdropPass : IDisposable
{
    /// <summary>The shader name that marks a view's picture as a sunburst of rays round its middle.</summary>
    public const string SunburstShader = "sunburst";

    /// <summary>How many rays, alternating light and dark, go round (even; 24 when unset).</summary>
    public const string RaysNumber = "_Rays";

    /// <summary>The shade of the dark rays (the light ones are white; 0.8 when unset).</summary>
    public const string DarkNumber = "_Dark";

    /// <summary>Radius of the white glow at the middle, as a part of the picture's width (0.22 when unset).</summary>
    public const string GlowNumber = "_Glow";

    sealed class Program
    {
        public Shader Shader;
        public bool Valid;
        public int Blend, MapX, MapY, Half, Tint, Dark, Glow;
    }

    readonly Dictionary<int, Program> _programs = [];
    readonly RayFan _fan = new();
    Shader _lit;
    bool _litTried, _litValid;

    /// <summary>Triangles the latest <see cref="TryPrepareTriangles"/> made.</summary>
    public int Triangles { get; private set; }

    /// <summary>Whether <paramref name="over"/> is a sunburst this pass can draw into <paramref name="under"/>.</summary>
    public static bool IsSunburst(in DrawCommand over) =>
        over.Material is { Shader: SunburstShader } && over.Texture is not null && over.Source.Width > 0 && over.Source.Height > 0;

    /// <summary>
    /// Draws <paramref name="under"/> (an opaque background through the tint shader, texture
    /// <paramref name="gpu"/>) with the sunburst <paramref name="over"/> on it; false when it cannot,
    /// and nothing was drawn.
    /// </summary>
    public bool TryDraw(Texture2D gpu, in DrawCommand under, in DrawCommand over)
    {
        if (gpu.Id == 0 || !IsSunburst(over) || under.Material is not { Shader: MaterialShaders.BackgroundTint } material) return false;
        if (under.Source.Width <= 0 || under.Source.Height <= 0 || under.Texture is null) return false;
        if (!TryMapping(in under, in over, out var map)) return false;
        var rays = over.Material!;
        int count = rays.TryGetNumber(RaysNumber, out var n) && n >= 2 && n <= 1024 ? (int)n / 2 * 2 : 24;
        var program = ProgramFor(count);
        if (!program.Valid) return false;

        float blend = material.GetNumber(MaterialShaders.BlendNumber);
        var mapX = new Vector3(map.M11, map.M21, map.M31);
        var mapY = new Vector3(map.M12, map.M22, map.M32);
        var half = new Vector2(over.Source.Width * 0.5f, over.Source.Height * 0.5f);
        var tint = over.Tint;
        var tintVector = new Vector4(tint.R, tint.G, tint.B, Math.Clamp(tint.A, 0f, 1f));
        float dark = rays.TryGetNumber(DarkNumber, out var d) ? d : 0.8f;
        float glow = (rays.TryGetNumber(GlowNumber, out var g) ? g : 0.22f) * over.Source.Width;
        var shader = program.Shader;
        Raylib.SetShaderValue(shader, program.Blend, &blend, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.MapX, &mapX, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.MapY, &mapY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Half, &half, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, program.Tint, &tintVector, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, program.Dark, &dark, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.Glow, &glow, ShaderUniformDataType.Float);

        Raylib.BeginShaderMode(shader);
        var s = under.Source;
        var source = new Rectangle(s.X, s.Y, s.Width * under.Mirror.X, s.Height * under.Mirror.Y);
        var dest = new Rectangle(under.Centre.X, under.Centre.Y, under.Size.X, under.Size.Y);
        Raylib.DrawTexturePro(gpu, source, dest, under.Size * 0.5f, under.Rotation, under.Tint.ToColor());
        Raylib.EndShaderMode();
        return true;
    }

    /// <summary>
    /// Gets ready to draw <paramref name="under"/> (an opaque background, texture <paramref name="gpu"/>)
    /// with the sunburst <paramref name="over"/> on it as <see cref="RayFan"/>'s triangles over a
    /// <paramref name="width"/> x <paramref name="height"/> screen: the background is first drawn once
    /// at the screen's size, so each frame takes its pixels one to one, and each pixel of the
    /// triangles is that texel times the vertex alpha plus the vertex colour. Rays drawn strongly
    /// keep their soft edges worked out at every pixel (false then, as when it cannot). Called
    /// outside any other target or camera; <see cref="DrawTriangles"/> then draws them.
    /// </summary>
    public bool TryPrepareTriangles(Texture2D gpu, in DrawCommand under, in DrawCommand over, int width, int height)
    {
        Triangles = 0;
        if (gpu.Id == 0 || width <= 0 || height <= 0 || !IsSunburst(over) || !HasFaintEdges(over)) return false;
        if (under.Material is not { Shader: MaterialShaders.BackgroundTint } material) return false;
        if (under.Source.Width <= 0 || under.Source.Height <= 0 || under.Texture is null) return false;
        if (!TryMapping(in under, in over, out _, out var pictureToScreen) || !TryLit()) return false;
        var rays = over.Material!;
        var tint = over.Tint;
        var rule = new RayFan.Rule
        {
            Rays = rays.TryGetNumber(RaysNumber, out var n) && n >= 2 && n <= 1024 ? (int)n / 2 * 2 : 24,
            Dark = rays.TryGetNumber(DarkNumber, out var d) ? d : 0.8f,
            GlowRadius = (rays.TryGetNumber(GlowNumber, out var g) ? g : 0.22f) * over.Source.Width,
            Half = new Vector2(over.Source.Width * 0.5f, over.Source.Height * 0.5f),
            Tint = new Vector4(tint.R, tint.G, tint.B, Math.Clamp(tint.A, 0f, 1f)),
            UnderTint = new Vector3(under.Tint.R, under.Tint.G, under.Tint.B),
            Blend = material.GetNumber(MaterialShaders.BlendNumber),
        };
        var centred = Matrix3x2.CreateTranslation(over.Source.Width * 0.5f, over.Source.Height * 0.5f) * pictureToScreen;
        // The screen-sized background is stored bottom row first.
        var screenToUv = new Matrix3x2(1f / width, 0f, 0f, -1f / height, 0f, 1f);
        if (!TryScreenBackground(gpu, in under, width, height)) return false;
        if (!_fan.Build(width, height, centred, screenToUv, in rule)) return false;
        Triangles = _fan.Count / 3;
        return true;
    }

    /// <summary>The largest step across a ray's edge, of full light, drawn as a hard edge.</summary>
    public const float FaintEdge = 1f / 16f;

    /// <summary>Whether the steps across the rays' edges are faint enough (<see cref="FaintEdge"/>) for a hard edge not to show.</summary>
    internal static bool HasFaintEdges(in DrawCommand over)
    {
        float dark = over.Material is { } m && m.TryGetNumber(DarkNumber, out var d) ? d : 0.8f;
        var tint = over.Tint;
        float brightest = MathF.Max(MathF.Abs(tint.R), MathF.Max(MathF.Abs(tint.G), MathF.Abs(tint.B)));
        return Math.Clamp(tint.A, 0f, 1f) * MathF.Abs(1f - dark) * brightest <= FaintEdge;
    }

    /// <summary>Draws the triangles <see cref="TryPrepareTriangles"/> made, opaque (blending is off).</summary>
    public void DrawTriangles()
    {
        var vertices = _fan.Vertices;
        uint texture = _screenBackground.Texture.Id;
        Raylib.BeginShaderMode(_lit);
        // The pieces wind either way (the picture may be mirrored).
        Rlgl.DisableBackfaceCulling();
        // Begun before the texture is named: a change of mode starts a draw with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i < vertices.Length; i += 3)
        {
            // A batch that fills up is drawn and begun again, so a triangle must not straddle two.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
            }
            for (int k = i; k < i + 3; k++)
            {
                ref readonly var v = ref vertices[k];
                // Rounded: the library's own float colour truncates, darkening by up to a step.
                Rlgl.Color4ub(Byte(v.Light.X), Byte(v.Light.Y), Byte(v.Light.Z), Byte(v.Light.W));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Screen.X, v.Screen.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();
    }

    static byte Byte(float value) => (byte)Math.Clamp((int)(value * 255f + 0.5f), 0, 255);

    RenderTexture2D _screenBackground;
    (uint Texture, int Version, RectI Source, Vector2 Centre, Vector2 Size, float Rotation, Vector2 Mirror) _screenBackgroundOf;

    /// <summary>The size of the background drawn at the screen's size (0 x 0 before any).</summary>
    public (int Width, int Height) ScreenBackgroundSize => _screenBackground.Id == 0 ? (0, 0) : (_screenBackground.Texture.Width, _screenBackground.Texture.Height);

    /// <summary>How often the background was drawn at the screen's size: once, and again after each resize or change.</summary>
    public int ScreenBackgroundDraws { get; private set; }

    /// <summary>How far a placement may move, in pixels, and still be the one drawn: the rounding of a camera that moves.</summary>
    public const float PlacementTolerance = 1f / 256f;

    /// <summary>How far it may turn, in degrees: a thousandth of a pixel at a screen's corner.</summary>
    public const float TurnTolerance = 1e-4f;

    /// <summary>
    /// Whether two placements of the background draw the same pixels. A view that follows a moving
    /// camera comes out a ten-thousandth of a pixel off now and then; drawn again for that, the
    /// background cost a full-screen pass every few frames.
    /// </summary>
    internal static bool SamePlacement(
        (uint Texture, int Version, RectI Source, Vector2 Centre, Vector2 Size, float Rotation, Vector2 Mirror) a,
        (uint Texture, int Version, RectI Source, Vector2 Centre, Vector2 Size, float Rotation, Vector2 Mirror) b) =>
        a.Texture == b.Texture && a.Version == b.Version && a.Source == b.Source && a.Mirror == b.Mirror
        && Near(a.Centre, b.Centre) && Near(a.Size, b.Size) && MathF.Abs(a.Rotation - b.Rotation) <= TurnTolerance;

    static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= PlacementTolerance && MathF.Abs(a.Y - b.Y) <= PlacementTolerance;

    /// <summary>The background drawn once at the screen's size, filtered as it is on the screen, so frames read it one to one.</summary>
    bool TryScreenBackground(Texture2D gpu, in DrawCommand under, int width, int height)
    {
        var of = (gpu.Id, under.Texture!.Version, under.Source, under.Centre, under.Size, under.Rotation, under.Mirror);
        if (_screenBackground.Id != 0 && _screenBackground.Texture.Width == width && _screenBackground.Texture.Height == height && SamePlacement(of, _screenBackgroundOf)) return true;
        if (_screenBackground.Id == 0 || _screenBackground.Texture.Width != width || _screenBackground.Texture.Height != height)
        {
            if (_screenBackground.Id != 0) Raylib.UnloadRenderTexture(_screenBackground);
            _screenBackground = ColourTarget.Load(width, height);
            if (!ColourTarget.IsValid(_screenBackground))
            {
                if (_screenBackground.Id != 0) Raylib.UnloadRenderTexture(_screenBackground);
                _screenBackground = default;
                return false;
            }
            // Read at pixel centres one to one: the nearest texel is the exact one, and cheaper to fetch.
            Raylib.SetTextureFilter(_screenBackground.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(_screenBackground.Texture, TextureWrap.Clamp);
        }
        _screenBackgroundOf = of;
        ScreenBackgroundDraws++;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_screenBackground);
        Rlgl.DisableColorBlend();
        var s = under.Source;
        var source = new Rectangle(s.X, s.Y, s.Width * under.Mirror.X, s.Height * under.Mirror.Y);
        var dest = new Rectangle(under.Centre.X, under.Centre.Y, under.Size.X, under.Size.Y);
        Raylib.DrawTexturePro(gpu, source, dest, under.Size * 0.5f, under.Rotation, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        return true;
    }

    bool TryLit()
    {
        if (_litTried) return _litValid;
        _litTried = true;
        _lit = Raylib.LoadShaderFromMemory(null, LitSource(Rlgl.GetVersion()));
        _litValid = Raylib.IsShaderValid(_lit) && _lit.Id != Rlgl.GetShaderIdDefault();
        if (!_litValid) Log.Error("The background-and-light shader did not compile; the rays are worked out at every pixel.");
        return _litValid;
    }

    /// <summary>A fragment shader's opening lines for the GL in use, with its texture-read and output names.</summary>
    static (string Header, string Sample, string Output) FragmentWords(GlVersion version, string precision)
    {
        bool modern = version is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        string header = modern
            ? "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\n"
            : (version == GlVersion.OpenGlEs20 ? $"#version 100\nprecision {precision} float;\n" : "#version 120\n") + "varying vec2 fragTexCoord;\nvarying vec4 fragColor;\n";
        return (header, modern ? "texture" : "texture2D", modern ? "finalColor" : "gl_FragColor");
    }

    /// <summary>The texel times the vertex alpha plus the vertex colour, opaque.</summary>
    internal static string LitSource(GlVersion version)
    {
        var (header, sample, output) = FragmentWords(version, "mediump");
        return header + $$"""
            uniform sampler2D texture0;
            void main()
            {
                vec4 texel = {{sample}}(texture0, fragTexCoord);
                {{output}} = vec4(texel.rgb * fragColor.a + fragColor.rgb, 1.0);
            }
            """;
    }

    /// <summary>
    /// The map from <paramref name="under"/>'s texture coordinates (0 to 1 over its texture) to
    /// pixels of <paramref name="over"/>'s picture, measured from its middle; false when either
    /// rectangle is flat.
    /// </summary>
    internal static bool TryMapping(in DrawCommand under, in DrawCommand over, out Matrix3x2 map) => TryMapping(in under, in over, out map, out _);

    /// <summary>As <see cref="TryMapping(in DrawCommand, in DrawCommand, out Matrix3x2)"/>, with the map from <paramref name="over"/>'s picture pixels (from its top-left corner) to the screen.</summary>
    static bool TryMapping(in DrawCommand under, in DrawCommand over, out Matrix3x2 map, out Matrix3x2 pictureToScreen)
    {
        map = default;
        pictureToScreen = default;
        var texture = under.Texture;
        if (texture is null || texture.Width <= 0 || texture.Height <= 0) return false;
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        under.GetCorners(a);
        over.GetCorners(b);
        var s = under.Source;
        // Texture coordinates to the screen: the source's corners are where the image's corners are drawn.
        var across = (a[1] - a[0]) / s.Width;
        var down = (a[3] - a[0]) / s.Height;
        var uvToScreen = new Matrix3x2(
            across.X * texture.Width, across.Y * texture.Width,
            down.X * texture.Height, down.Y * texture.Height,
            a[0].X - across.X * s.X - down.X * s.Y, a[0].Y - across.Y * s.X - down.Y * s.Y);
        var o = over.Source;
        pictureToScreen = new Matrix3x2(
            (b[1].X - b[0].X) / o.Width, (b[1].Y - b[0].Y) / o.Width,
            (b[3].X - b[0].X) / o.Height, (b[3].Y - b[0].Y) / o.Height,
            b[0].X, b[0].Y);
        if (!Matrix3x2.Invert(pictureToScreen, out var screenToPicture)) return false;
        map = uvToScreen * screenToPicture * Matrix3x2.CreateTranslation(-o.Width * 0.5f, -o.Height * 0.5f);
        return float.IsFinite(map.M11) && float.IsFinite(map.M22) && float.IsFinite(map.M31) && float.IsFinite(map.M32);
    }

    Program ProgramFor(int rays)
    {
        if (_programs.TryGetValue(rays, out var program)) return program;
        var shader = Raylib.LoadShaderFromMemory(null, FragmentSource(Rlgl.GetVersion(), rays));
        program = new Program { Shader = shader, Valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() };
        if (!program.Valid)
        {
            Log.Error("The background-and-rays shader did not compile; the sunburst is drawn as its picture.");
        }
        else
        {
            program.Blend = Raylib.GetShaderLocation(shader, MaterialShaders.BlendNumber);
            program.MapX = Raylib.GetShaderLocation(shader, "raysMapX");
            program.MapY = Raylib.GetShaderLocation(shader, "raysMapY");
            program.Half = Raylib.GetShaderLocation(shader, "raysHalf");
            program.Tint = Raylib.GetShaderLocation(shader, "raysTint");
            program.Dark = Raylib.GetShaderLocation(shader, "raysDark");
            program.Glow = Raylib.GetShaderLocation(shader, "raysGlow");
        }
        _programs.Add(rays, program);
        return program;
    }

    /// <summary>
    /// The fragment program: the background through the tint shader, then the rays blended on by
    /// the tint's alpha. sin(k·angle) for k = rays / 2 is the imaginary part of the k-th power of
    /// the unit direction, found by squaring, which is far cheaper per pixel than an arc tangent;
    /// it is positive on the light rays, and near an edge it times the radius over k is the
    /// distance to the edge in pixels, which gives the picture's half-pixel soft edge.
    /// </summary>
    internal static string FragmentSource(GlVersion version, int rays)
    {
        int k = Math.Max(1, rays / 2);
        var power = new StringBuilder();
        // Binary powers of z, multiplied in where k has a bit.
        power.Append("    vec2 p = z;\n    vec2 w = vec2(1.0, 0.0);\n");
        for (int bits = k; bits > 0; bits >>= 1)
        {
            if ((bits & 1) != 0) power.Append("    w = turn(w, p);\n");
            if (bits > 1) power.Append("    p = turn(p, p);\n");
        }
        var (header, sample, output) = FragmentWords(version, "highp");
        string kf = k.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return header + $$"""
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform float _Blend;
            uniform vec3 raysMapX;
            uniform vec3 raysMapY;
            uniform vec2 raysHalf;
            uniform vec4 raysTint;
            uniform float raysDark;
            uniform float raysGlow;
            vec2 turn(vec2 a, vec2 b) { return vec2(a.x * b.x - a.y * b.y, a.x * b.y + a.y * b.x); }
            void main()
            {
                vec4 texel = {{sample}}(texture0, fragTexCoord) * colDiffuse;
                vec3 colour = mix(texel.rgb, fragColor.rgb, clamp(_Blend, 0.0, 1.0));
                vec3 at = vec3(fragTexCoord, 1.0);
                vec2 d = vec2(dot(raysMapX, at), dot(raysMapY, at));
                float r2 = dot(d, d);
                float inverse = inversesqrt(max(r2, 1e-8));
                float r = r2 * inverse;
                vec2 z = d * inverse;
            {{power}}    float edge = clamp(w.y * r / {{kf}}, -0.5, 0.5);
                float v = 0.5 * (1.0 + raysDark) + (1.0 - raysDark) * edge;
                v += (1.0 - v) * (1.0 - smoothstep(0.0, raysGlow, r));
                float inside = step(abs(d.x), raysHalf.x) * step(abs(d.y), raysHalf.y);
                {{output}} = vec4(mix(colour, v * raysTint.rgb, raysTint.a * inside), 1.0);
            }
            """;
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program.Valid) Raylib.UnloadShader(program.Shader);
        }
        _programs.Clear();
        if (_litValid) Raylib.UnloadShader(_lit);
        _litTried = _litValid = false;
        if (_screenBackground.Id != 0) Raylib.UnloadRenderTexture(_screenBackground);
        _screenBackground = default;
    }
}
