using System.Numerics;
using Prismhop.Engine;
using Raylib_cs;
using EngineTexture = Prismhop.Engine.Texture;
using RayFont = Raylib_cs.Font;

namespace Prismhop.Desktop;

/// <summary>
/// Draws a frame of the world with the drawing library: the main camera's draw list (cleared to
/// the camera's background, sprites and quads back to front, materials through our shaders), then
/// the UI canvases in sorting order, then, when switched on, the gizmo overlay. Coordinates are
/// render pixels, origin top-left, like the engine's screen.
/// </summary>
public sealed unsafe class RaylibPresenter : IFramePresenter, IDisposable
{

    /// <summary>Whether outlines of texts that hold still are drawn once into textures (else each frame eight times over).</summary>
    public bool BakeOutlines { get; set; } = true;

    readonly DrawList _list = new();
    readonly UiDrawList _ui = new();
    readonly Gizmos _gizmos = new();
    readonly TextureCache _textures = new();
    readonly FontCache _fonts = new();
    readonly TextCache _texts = new();
    readonly MaterialShaders _shaders = new();
    readonly BackdropPass _backdrop = new();
    readonly List<string> _capturePaths = [];
    bool _captureRead;
    int _drawFailures;
    bool _disposed;
    float _selectionPulse;

    /// <summary>
    /// Whether an opaque first layer that covers the screen is drawn without a clear under it and
    /// without blending, taking a sunburst that lies on it into the same pass. Off draws every layer
    /// on its own, for comparing the two.
    /// </summary>
    public bool MergeBackdrop { get; set; } = true;

    /// <summary>
    /// Whether faint rays lying on the first layer are drawn as triangles carrying their light
    /// (<see cref="RayFan"/>) over the background drawn once at the screen's size, so each pixel
    /// costs one texel; off works the rays out at every pixel, for comparing the two.
    /// </summary>
    public bool RaysAsTriangles { get; set; } = true;

    /// <summary>Triangles the latest frame drew its background and rays with (0 when it drew them otherwise).</summary>
    public int BackdropTriangles { get; private set; }

    /// <summary>The size of the background drawn at the screen's size for the triangles, and how often it was drawn.</summary>
    internal (int Width, int Height, int Draws) ScreenBackground => (_backdrop.ScreenBackgroundSize.Width, _backdrop.ScreenBackgroundSize.Height, _backdrop.ScreenBackgroundDraws);

    /// <summary>
    /// Whether pictures that are mostly clear are drawn as the runs of cells that hold anything
    /// (<see cref="CoverageGrid"/>) rather than as whole quads. Off for comparing the two.
    /// </summary>
    public bool TrimClear { get; set; } = true;

    /// <summary>Runs of kept cells drawn so far.</summary>
    public long TrimmedRuns { get; private set; }

    /// <summary>Layers left undrawn, to measure what each costs (the frame is otherwise the same).</summary>
    public DrawLayers SkippedLayers { get; set; }

    /// <summary>Layers the latest frame drew in the first pass (0: it cleared first, 1: an opaque background, 2: with its rays).</summary>
    public int BackdropLayers { get; private set; }

    /// <summary>Draws the gizmo overlay (switched by F3 in the window).</summary>
    public bool ShowGizmos { get; set; }

    /// <summary>
    /// Render pixels per drawing-library unit. On a high-density screen the library lays out in
    /// logical points; the engine's screen is in render pixels, so drawing is scaled back by this.
    /// </summary>
    public float Density { get; set; } = 1f;

    public int FramesPresented { get; private set; }

    /// <summary>Where the cost of showing each frame is counted, when it is measured.</summary>
    public FrameStatistics? Statistics { get; set; }

    /// <summary>The draw list of the latest frame.</summary>
    public DrawList LastDrawList => _list;

    /// <summary>The UI items of the latest frame.</summary>
    public UiDrawList LastUi => _ui;

    /// <summary>The pixels of the latest frame read with <see cref="CaptureNextFrame"/>.</summary>
    public ScreenImage? LastCapture { get; private set; }

    /// <summary>Called once after a frame has been drawn and shown (the benchmark's first-frame marker uses it).</summary>
    public event Action<RaylibPresenter>? FramePresented;

    internal int CachedTextures => _textures.Count;

    /// <summary>How often the heap was compacted after pictures let go of their pixels.</summary>
    internal int HeapCompactions => _textures.Compactions;

    internal int CachedTexts => _texts.Count;

    /// <summary>Text outlines drawn into textures so far.</summary>
    internal int OutlineBakes => _texts.Bakes;

    /// <summary>Reads the next frame's pixels into <see cref="LastCapture"/> and, with a path, writes them as a PNG.</summary>
    public void CaptureNextFrame(string? pngPath = null, bool readPixels = false)
    {
        if (pngPath is not null) _capturePaths.Add(pngPath);
        _captureRead |= readPixels || pngPath is null;
    }

    public void Present(World world)
    {
        if (_disposed || X11Errors.WindowGone) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // What the frame makes ready for the GPU, for the books.
        long texturesBefore = _textures.Uploads, fontsBefore = _fonts.Loads;
        int backgroundsBefore = _backdrop.ScreenBackgroundDraws;
        long uploadTicksBefore = _textures.UploadTicks + _fonts.LoadTicks;
        Raylib.BeginDrawing();
        try
        {
            Prepare(world);
            // Checked as late as possible: the first drawing call is what reads the window's size.
            if (WindowGoneBeforeDrawing()) return;
            Render(world);
        }
        catch (Exception e)
        {
            // A drawing bug must not end the game; say so now and then, not every frame.
            if (_drawFailures++ % 600 == 0) Log.Exception(e, "Drawing a frame");
        }
        if (_capturePaths.Count > 0 || _captureRead)
        {
            for (int i = 0; i < _capturePaths.Count; i++) ScreenCapture.WritePng(_capturePaths[i]);
            if (_captureRead) LastCapture = ScreenCapture.Read();
            _capturePaths.Clear();
            _captureRead = false;
        }
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Statistics is { } uploadBooks)
        {
            int pictures = (int)(_textures.Uploads - texturesBefore), fonts = (int)(_fonts.Loads - fontsBefore), backgrounds = _backdrop.ScreenBackgroundDraws - backgroundsBefore;
            if (pictures + fonts + backgrounds > 0)
                uploadBooks.FrameUploads(ElapsedSeconds(uploadTicksBefore, _textures.UploadTicks + _fonts.LoadTicks), pictures, fonts, backgrounds, pictures > 0 ? _textures.LastUploaded : null);
        }
        if (HoldFrames && FinishDrawing())
        {
            _held = true;
            Statistics?.FrameDrawn(ElapsedSeconds(started, drawn), ElapsedSeconds(drawn, System.Diagnostics.Stopwatch.GetTimestamp()));
            return;
        }
        Statistics?.FrameDrawn(ElapsedSeconds(started, drawn), 0);
        Show();
    }

    /// <summary>
    /// Whether <see cref="Present"/> draws the frame to the end but leaves it unshown until
    /// <see cref="ShowHeldFrame"/>, so the window can show frames at even times however long each
    /// took to draw. Where the drawing cannot be finished ahead, frames are shown at once as before.
    /// </summary>
    public bool HoldFrames { get; set; }

    bool _held;

    /// <summary>Whether a frame drawn by <see cref="Present"/> waits to be shown.</summary>
    public bool HoldsFrame => _held;

    /// <summary>Shows the frame <see cref="Present"/> held back (nothing when none waits).</summary>
    public void ShowHeldFrame()
    {
        if (!_held) return;
        _held = false;
        if (_disposed || X11Errors.WindowGone) return;
        Show();
    }

    void Show()
    {
        if (Statistics is { } statistics)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            double cpu = CpuClock.ThreadSeconds();
            Raylib.EndDrawing();
            double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            statistics.FrameShown(seconds);
            statistics.FrameEnd(seconds, CpuClock.ThreadSeconds() - cpu);
        }
        else
        {
            Raylib.EndDrawing();
        }
        FramesPresented++;
        FramePresented?.Invoke(this);
    }

    static double ElapsedSeconds(long from, long to) => (to - from) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Sends the frame's last drawing to the GL and waits until every pixel is drawn; false where that cannot be done.</summary>
    static bool FinishDrawing()
    {
        if (!GlFinish.Available) return false;
        Rlgl.DrawRenderBatchActive();
        return GlFinish.Run();
    }

    /// <summary>
    /// Whether another program destroyed the window. The software GL driver reads the window's
    /// size from the X server when a frame's first drawing starts and, for a window that is gone,
    /// takes a garbage size and corrupts the heap. Asking for the window's place just before
    /// drawing is a round trip that lets the X error arrive first, so the frame is not drawn.
    /// </summary>
    static bool WindowGoneBeforeDrawing()
    {
        if (!X11Errors.WindowGone && OperatingSystem.IsLinux() && Raylib.IsWindowReady()) Raylib.GetWindowPosition();
        return X11Errors.WindowGone;
    }

    /// <summary>Draws everything of the frame into the current target (between the library's begin and end of drawing).</summary>
    public void Draw(World world)
    {
        Prepare(world);
        Render(world);
    }

    void Prepare(World world)
    {
        _textures.BeginFrame();
        _texts.BeginFrame();
        _list.Fill(world);
    }

    void Render(World world)
    {
        world.Ui.CollectDrawList(_ui);
        // Into their own textures, before anything is drawn on the screen with its own transform.
        if (BakeOutlines) BakeTextOutlines();

        var rect = _list.PixelRect;
        bool fullScreen = rect.X <= 0f && rect.Y <= 0f && rect.XMax >= _list.ScreenWidth && rect.YMax >= _list.ScreenHeight;
        var commands = _list.Commands;
        bool merge = MergeBackdrop && fullScreen && commands.Length > 0 && (SkippedLayers & DrawLayers.Backdrop) == 0 && CoversScreenOpaquely(in commands[0]);
        bool triangles = merge && RaysAsTriangles && commands.Length > 1
            && _backdrop.TryPrepareTriangles(_textures.Get(commands[0].Texture!), in commands[0], in commands[1], _list.ScreenWidth, _list.ScreenHeight);
        BackdropTriangles = triangles ? _backdrop.Triangles : 0;

        bool scaled = Density > 0f && Density != 1f;
        if (scaled) Raylib.BeginMode2D(new Camera2D { Zoom = 1f / Density });

        int next = 0;
        BackdropLayers = 0;
        if ((SkippedLayers & DrawLayers.Backdrop) != 0 && commands.Length > 0 && IsBackdrop(in commands[0]))
        {
            Raylib.ClearBackground(_list.Background.ToColor());
            next = commands.Length > 1 && BackdropPass.IsSunburst(in commands[1]) ? 2 : 1;
        }
        else if (merge)
        {
            // Every pixel is drawn over, so no clear; and opaque, so nothing to blend with.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var gpu = _textures.Get(commands[0].Texture!);
            if (triangles)
            {
                _backdrop.DrawTriangles();
                next = 2;
            }
            else if (commands.Length > 1 && _backdrop.TryDraw(gpu, in commands[0], in commands[1])) next = 2;
            else DrawCommand(in commands[0]);
            next = Math.Max(next, 1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            BackdropLayers = next;
        }
        else if (fullScreen)
        {
            Raylib.ClearBackground(_list.Background.ToColor());
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), _list.Background.ToColor());
        }

        if ((SkippedLayers & DrawLayers.World) == 0)
        {
            for (int i = next; i < commands.Length; i++) DrawCommand(in commands[i]);
        }

        _selectionPulse = 0.5f + 0.5f * MathF.Sin(world.Clock.UnscaledTime * 6f);
        if ((SkippedLayers & DrawLayers.Ui) == 0)
        {
            for (int i = 0; i < _ui.Count; i++) DrawUiItem(in _ui[i]);
        }

        if (ShowGizmos) DrawGizmos(world);

        if (scaled) Raylib.EndMode2D();
    }

    static bool IsBackdrop(in DrawCommand cmd) => cmd.Material is { Shader: MaterialShaders.BackgroundTint };

    /// <summary>Whether the command paints every pixel of the screen with an opaque picture.</summary>
    bool CoversScreenOpaquely(in DrawCommand cmd)
    {
        if (cmd.Texture is not { } texture || !(cmd.Tint.A >= 1f)) return false;
        if (cmd.Material is { } material && material.Shader is not ("" or MaterialShaders.BackgroundTint)) return false;
        float w = _list.ScreenWidth, h = _list.ScreenHeight;
        if (!cmd.Covers(new Vector2(0, 0)) || !cmd.Covers(new Vector2(w, 0)) || !cmd.Covers(new Vector2(0, h)) || !cmd.Covers(new Vector2(w, h))) return false;
        var s = cmd.Source;
        if (s.X < 0 || s.Y < 0 || s.Width <= 0 || s.Height <= 0 || s.X + s.Width > texture.Width || s.Y + s.Height > texture.Height) return false;
        return _textures.Get(texture).Id != 0 && _textures.IsOpaque(texture);
    }

    /// <summary>
    /// Draws the picture's kept cells (<see cref="CoverageGrid"/>) inside the command's source, a run
    /// of neighbouring cells of a row at a time, each placed where it lies in the whole quad.
    /// </summary>
    void DrawKeptCells(Texture2D gpu, CoverageGrid coverage, in DrawCommand cmd, Color tint)
    {
        var s = cmd.Source;
        if (s.Width <= 0 || s.Height <= 0) return;
        float sx = cmd.Size.X / s.Width, sy = cmd.Size.Y / s.Height;
        float halfW = cmd.Size.X * 0.5f, halfH = cmd.Size.Y * 0.5f;
        bool flipX = cmd.Mirror.X < 0, flipY = cmd.Mirror.Y < 0;
        int cell = coverage.Cell;
        int firstRow = s.Y / cell, lastRow = (s.Y + s.Height - 1) / cell;
        int firstColumn = s.X / cell, lastColumn = (s.X + s.Width - 1) / cell;
        for (int row = firstRow; row <= lastRow; row++)
        {
            int y0 = Math.Max(s.Y, row * cell), y1 = Math.Min(s.Y + s.Height, (row + 1) * cell);
            for (int column = firstColumn; column <= lastColumn; column++)
            {
                if (!coverage.IsKept(column, row)) continue;
                int end = column;
                while (end < lastColumn && coverage.IsKept(end + 1, row)) end++;
                int x0 = Math.Max(s.X, column * cell), x1 = Math.Min(s.X + s.Width, (end + 1) * cell);
                column = end;
                float w = (x1 - x0) * sx, h = (y1 - y0) * sy;
                // The run's top-left corner on the quad, from the quad's centre; mirrored, it comes from the other side.
                float left = flipX ? halfW - (x1 - s.X) * sx : (x0 - s.X) * sx - halfW;
                float top = flipY ? halfH - (y1 - s.Y) * sy : (y0 - s.Y) * sy - halfH;
                var source = new Rectangle(x0, y0, (x1 - x0) * cmd.Mirror.X, (y1 - y0) * cmd.Mirror.Y);
                Raylib.DrawTexturePro(gpu, source, new Rectangle(cmd.Centre.X, cmd.Centre.Y, w, h), new Vector2(-left, -top), cmd.Rotation, tint);
                TrimmedRuns++;
            }
        }
    }

    void DrawCommand(in DrawCommand cmd)
    {
        var tint = cmd.Tint.ToColor();
        var dest = new Rectangle(cmd.Centre.X, cmd.Centre.Y, cmd.Size.X, cmd.Size.Y);
        var origin = new Vector2(cmd.Size.X * 0.5f, cmd.Size.Y * 0.5f);
        bool shaded = cmd.Material is { } material && _shaders.TryBegin(material);
        if (cmd.Texture is { } texture)
        {
            var gpu = _textures.Get(texture);
            if (gpu.Id != 0)
            {
                var s = cmd.Source;
                if (!shaded && TrimClear && _textures.CoverageOf(texture) is { } coverage)
                {
                    DrawKeptCells(gpu, coverage, in cmd, tint);
                }
                else
                {
                    var source = new Rectangle(s.X, s.Y, s.Width * cmd.Mirror.X, s.Height * cmd.Mirror.Y);
                    Raylib.DrawTexturePro(gpu, source, dest, origin, cmd.Rotation, tint);
                }
            }
        }
        else if (shaded)
        {
            var white = _textures.White;
            Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), dest, origin, cmd.Rotation, tint);
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, cmd.Rotation, tint);
        }
        if (shaded) MaterialShaders.End();
    }

    void DrawUiItem(in UiDrawItem item)
    {
        var colour = item.State == UiControlState.Disabled ? RaylibColours.Greyed(item.Colour) : item.Colour;
        var r = item.Rect;
        switch (item.Kind)
        {
            case UiDrawKind.Image:
                if (item.Sprite is { } sprite)
                {
                    var region = sprite.Region;
                    DrawUiTexture(sprite.Texture, new Rectangle(region.X, region.Y, region.Width, region.Height), in item, colour);
                }
                else
                {
                    DrawUiRectangle(in item, colour);
                }
                break;
            case UiDrawKind.RawImage:
                if (item.Texture is { } texture)
                {
                    var uv = item.UvRect;
                    DrawUiTexture(texture, new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height), in item, colour);
                }
                else
                {
                    DrawUiRectangle(in item, colour);
                }
                break;
            case UiDrawKind.Text:
                DrawUiText(in item, colour);
                break;
        }
        if (item.IsSelected && item.Kind != UiDrawKind.Text) DrawSelection(in item);
    }

    /// <summary>A rounded ring that hugs the control's shape, with a softer halo round it that breathes.</summary>
    void DrawSelection(in UiDrawItem item)
    {
        var frame = item.SelectionFrame;
        var r = item.Rect;
        var area = new Rectangle(r.X + frame.Area.X * r.Width, r.Y + frame.Area.Y * r.Height, frame.Area.Width * r.Width, frame.Area.Height * r.Height);
        float shorter = MathF.Min(area.Width, area.Height);
        if (!(shorter > 0f)) return;
        float radius = Math.Clamp(float.IsFinite(frame.Roundness) ? frame.Roundness : 0f, 0f, 1f) * shorter / 2f;
        float width = MathF.Max(3f, shorter * 0.07f);
        float gap = MathF.Max(2f, shorter * 0.04f);
        var colour = frame.Colour;
        Ring(area, radius, gap, width, colour);
        Ring(area, radius, gap + width, width * 1.5f, colour.WithAlpha(colour.A * (0.2f + 0.35f * _selectionPulse)));
    }

    /// <summary>A line of the given width just outside <paramref name="area"/> grown by <paramref name="offset"/>, its corners following the area's radius.</summary>
    static void Ring(Rectangle area, float radius, float offset, float width, Colour colour)
    {
        var rec = new Rectangle(area.X - offset, area.Y - offset, area.Width + 2 * offset, area.Height + 2 * offset);
        float shorter = MathF.Min(rec.Width, rec.Height);
        float roundness = radius > 0f ? Math.Clamp(2f * (radius + offset) / shorter, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 16, width, colour.ToColor());
    }

    void DrawUiTexture(EngineTexture texture, Rectangle source, in UiDrawItem item, Colour colour)
    {
        var gpu = _textures.Get(texture);
        if (gpu.Id == 0) return;
        var r = item.Rect;
        var origin = item.Pivot - new Vector2(r.X, r.Y);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(item.Pivot.X, item.Pivot.Y, r.Width, r.Height), origin, -item.Angle, colour.ToColor());
    }

    static void DrawUiRectangle(in UiDrawItem item, Colour colour)
    {
        var r = item.Rect;
        var origin = item.Pivot - new Vector2(r.X, r.Y);
        Raylib.DrawRectanglePro(new Rectangle(item.Pivot.X, item.Pivot.Y, r.Width, r.Height), origin, -item.Angle, colour.ToColor());
    }

    void BakeTextOutlines()
    {
        for (int i = 0; i < _ui.Count; i++)
        {
            ref readonly var item = ref _ui[i];
            if (item.Kind != UiDrawKind.Text || !item.Outline || !(item.OutlineWidth > 0f)) continue;
            if (TextEntry(in item, out var font) is { } entry) _texts.Bake(entry, font, item.OutlineWidth);
        }
    }

    TextCache.Entry? TextEntry(in UiDrawItem item, out RayFont font)
    {
        font = default;
        if (item.Text is not { Length: > 0 } text || item.FontSize <= 0f) return null;
        float size = item.FontSize;
        font = _fonts.Get(item.Font, size);
        return _texts.Get((object?)item.Graphic ?? text, text, font, size, size / 32f);
    }

    void DrawUiText(in UiDrawItem item, Colour colour)
    {
        if (colour.A <= 0f || TextEntry(in item, out var font) is not { } entry) return;
        float size = item.FontSize;
        float spacing = entry.Spacing;
        var r = item.Rect;
        var fraction = item.Alignment.Fraction();
        var position = new Vector2(r.X + (r.Width - entry.Size.X) * fraction.X, r.Y + (r.Height - entry.Size.Y) * fraction.Y);
        var origin = item.Pivot - position;
        float rotation = -item.Angle;
        Raylib.SetTextLineSpacing((int)MathF.Ceiling(size));
        fixed (byte* utf8 = entry.Utf8)
        {
            var p = (sbyte*)utf8;
            if (item.Shadow)
            {
                var shadow = item.ShadowColour.ToColor();
                Raylib.DrawTextPro(font, p, item.Pivot + item.ShadowOffset, origin, rotation, size, spacing, shadow);
            }
            if (item.Outline && item.OutlineWidth > 0f && entry.HasOutline(item.OutlineWidth) && BakeOutlines)
            {
                var outline = item.OutlineColour.WithAlpha(item.OutlineColour.A * colour.A).ToColor();
                var baked = entry.Outline.Texture;
                float pad = entry.OutlinePad;
                // A texture target is stored bottom row first.
                var source = new Rectangle(0, 0, baked.Width, -baked.Height);
                Raylib.DrawTexturePro(baked, source, new Rectangle(item.Pivot.X, item.Pivot.Y, baked.Width, baked.Height), origin + new Vector2(pad, pad), rotation, outline);
            }
            else if (item.Outline && item.OutlineWidth > 0f)
            {
                var outline = item.OutlineColour.WithAlpha(item.OutlineColour.A * colour.A).ToColor();
                var directions = TextCache.OutlineDirections;
                for (int i = 0; i < directions.Length; i++)
                {
                    Raylib.DrawTextPro(font, p, item.Pivot + directions[i] * item.OutlineWidth, origin, rotation, size, spacing, outline);
                }
            }
            Raylib.DrawTextPro(font, p, item.Pivot, origin, rotation, size, spacing, colour.ToColor());
        }
    }

    void DrawGizmos(World world)
    {
        var camera = _list.Camera;
        if (camera is null) return;
        world.CollectGizmos(_gizmos);
        float pixelsPerUnit = camera.PixelRect.Height / (2f * MathF.Max(MathF.Abs(camera.OrthographicSize), 1e-6f));
        var shapes = _gizmos.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var colour = shape.Colour.ToColor();
            var a = camera.WorldToScreen(shape.A);
            if (shape.Kind == Gizmos.ShapeKind.Line)
            {
                var b = camera.WorldToScreen(shape.B);
                Raylib.DrawLineEx(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 2f, colour);
            }
            else
            {
                Raylib.DrawCircleLinesV(new Vector2(a.X, a.Y), shape.Radius * pixelsPerUnit, colour);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _fonts.Dispose();
        _shaders.Dispose();
        _backdrop.Dispose();
        _texts.Dispose();
    }
}

/// <summary>The parts of a frame, as <see cref="RaylibPresenter.SkippedLayers"/> names them.</summary>
[Flags]
public enum DrawLayers
{
    None = 0,

    /// <summary>The background through its tint shader and the rays on it (the frame is cleared instead).</summary>
    Backdrop = 1,

    /// <summary>Everything else the camera sees: obstacles, the ball, effects.</summary>
    World = 2,

    /// <summary>The canvases: texts, buttons, images.</summary>
    Ui = 4,
}
