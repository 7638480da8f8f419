using Prismhop.Engine;
using Raylib_cs;
using Material = Prismhop.Engine.Material;

namespace Prismhop.Desktop;

/// <summary>
/// Our GLSL programs for materials, by the material's shader name. "background-tint" blends the
/// texture's colour towards the tint by the material's "_Blend" number. Uniforms are sent only
/// when their value changes.
/// </summary>
internal sealed unsafe class MaterialShaders : IDisposable
{
    public const string BackgroundTint = "background-tint";
    public const string BlendNumber = "_Blend";

    sealed class Program
    {
        public Shader Shader;
        public int BlendLocation = -1;
        public float Blend = float.NaN;
        public bool Valid;
    }

    readonly Dictionary<string, Program?> _programs = new(StringComparer.Ordinal);

    /// <summary>The program for a shader name; null when the name is empty, unknown or failed to build (drawn plainly then).</summary>
    public bool TryBegin(Material material)
    {
        string name = material.Shader;
        if (name.Length == 0) return false;
        if (!_programs.TryGetValue(name, out var program))
        {
            program = Build(name);
            _programs.Add(name, program);
        }
        if (program is null || !program.Valid) return false;
        float blend = material.GetNumber(BlendNumber);
        if (program.BlendLocation >= 0 && !blend.Equals(program.Blend))
        {
            program.Blend = blend;
            Raylib.SetShaderValue(program.Shader, program.BlendLocation, &blend, ShaderUniformDataType.Float);
        }
        Raylib.BeginShaderMode(program.Shader);
        return true;
    }

    public static void End() => Raylib.EndShaderMode();

    static Program? Build(string name)
    {
        // A sunburst lying on the background is drawn with it by the backdrop pass; on its own it is its picture.
        if (name == BackdropPass.SunburstShader) return null;
        if (name != BackgroundTint)
        {
            Log.Error($"Shader '{name}' is not one of ours; materials using it are drawn plainly tinted.");
            return null;
        }
        string source = BackgroundTintSource(Rlgl.GetVersion());
        var shader = Raylib.LoadShaderFromMemory(null, source);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader '{name}' did not compile; materials using it are drawn plainly tinted.");
            return new Program { Valid = false };
        }
        return new Program { Shader = shader, BlendLocation = Raylib.GetShaderLocation(shader, BlendNumber), Valid = true };
    }

    /// <summary>The fragment program for the GL flavour in use: GLSL 330, or the 100 (GL ES 2) / 120 (GL 2.1) fallback.</summary>
    internal static string BackgroundTintSource(GlVersion version)
    {
        if (version is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            return """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform sampler2D texture0;
                uniform vec4 colDiffuse;
                uniform float _Blend;
                out vec4 finalColor;
                void main()
                {
                    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
                    finalColor = vec4(mix(texel.rgb, fragColor.rgb, clamp(_Blend, 0.0, 1.0)), texel.a * fragColor.a);
                }
                """;
        }
        string header = version == GlVersion.OpenGlEs20 ? "#version 100\nprecision mediump float;\n" : "#version 120\n";
        return header + """
            varying vec2 fragTexCoord;
            varying vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform float _Blend;
            void main()
            {
                vec4 texel = texture2D(texture0, fragTexCoord) * colDiffuse;
                gl_FragColor = vec4(mix(texel.rgb, fragColor.rgb, clamp(_Blend, 0.0, 1.0)), texel.a * fragColor.a);
            }
            """;
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program is { Valid: true }) Raylib.UnloadShader(program.Shader);
        }
        _programs.Clear();
    }
}
