/*
 * Draws a fixed scene with raylib in one straight top-level program, giving a plain loop to
 * measure. Arguments and environment are read first, then the window opens, and only after that
 * can the textures be made, because they live in its graphics context. The loop ends at the frame
 * limit or when the window is closed; then statistics, if kept, are saved and the textures are
 * released before the window goes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The bare loop: the same 540 x 960 window as the game, and each frame what a run draws: a
// background, 56 textured quads, one UI image and two outlined texts. Prints the same start-up
// markers as the game; runs for the frames given by --frames (default: until closed). With
// PRISMHOP_FRAME_STATS set it keeps the same frame statistics as the game's window.
int frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
bool markers = Environment.GetEnvironmentVariable("PRISMHOP_FIRST_FRAME_MARKER") == "1";
// Counted from the start of the process, so loading the runtime is included.
double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
string Ms(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Must come before InitWindow, which reads these flags when it creates the window.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Bare loop");
if (markers) Console.WriteLine($"prismhop-window-open-ms {Ms(SinceStart())}");
// EndDrawing now waits as needed to hold 60 frames a second, so time measured around it includes
// idle waiting.
Raylib.SetTargetFPS(60);

var image = Raylib.GenImageGradientRadial(128, 128, 0.4f, Color.White, Color.Blank);
var sprite = Raylib.LoadTextureFromImage(image);
// The texture is a copy in graphics memory, so the image can go at once.
Raylib.UnloadImage(image);
var backdrop = Raylib.GenImageGradientLinear(540, 960, 0, new Color(40, 20, 70, 255), new Color(10, 8, 20, 255));
var background = Raylib.LoadTextureFromImage(backdrop);
Raylib.UnloadImage(backdrop);
var font = Raylib.GetFontDefault();
var statistics = Prismhop.Desktop.FrameStatistics.FromEnvironment();

for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    float t = (float)Raylib.GetTime();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexture(background, 0, 0, Color.White);
    for (int i = 0; i < 56; i++)
    {
        float angle = t * 40f + i * 360f / 14f;
        // Sways between x 70 and 470; y runs from 120 to 890 for i = 55.
        var centre = new Vector2(270 + MathF.Cos(i * 0.7f + t) * 200, 120 + i * 14);
        var colour = (i % 4) switch { 0 => Color.SkyBlue, 1 => Color.Pink, 2 => Color.Gold, _ => Color.Violet };
        // The origin (24, 24) is half of 48, so each quad turns about its centre.
        Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 128, 128), new Rectangle(centre.X, centre.Y, 48, 48), new Vector2(24, 24), angle, colour);
    }
    Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 128, 128), new Rectangle(470, 20, 50, 50), Vector2.Zero, 0, Color.White);
    foreach (var (text, y, size) in new[] { ("12", 40, 72), ("TAP TO JUMP", 860, 40) })
    {
        var width = Raylib.MeasureTextEx(font, text, size, 2).X;
        var at = new Vector2(270 - width / 2, y);
        // Offsets -2, 0 and 2 each way, minus the middle, make eight black copies under the white
        // text: nine draws per text.
        for (int dx = -2; dx <= 2; dx += 2)
            for (int dy = -2; dy <= 2; dy += 2)
                if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, text, at + new Vector2(dx, dy), size, 2, Color.Black);
        Raylib.DrawTextEx(font, text, at, size, 2, Color.White);
    }
    if (statistics is null)
    {
        Raylib.EndDrawing();
    }
    else
    {
        // Only EndDrawing is timed, not the drawing calls before it.
        long started = Stopwatch.GetTimestamp();
        double cpu = Prismhop.Desktop.CpuClock.ThreadSeconds();
        Raylib.EndDrawing();
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        statistics.FrameShown(seconds);
        statistics.FrameEnd(seconds, Prismhop.Desktop.CpuClock.ThreadSeconds() - cpu);
    }
    // Reported after EndDrawing, so the first frame has been handed over by then.
    if (frame == 0 && markers)
    {
        Console.WriteLine($"prismhop-first-frame-ms {Ms(SinceStart())}");
        Console.Out.Flush();
    }
}
statistics?.Save();
Raylib.UnloadTexture(sprite);
Raylib.UnloadTexture(background);
Raylib.CloseWindow();
