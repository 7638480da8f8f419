/*
 * Splits one frame's cost by place, adding to the caller's dictionary, so passing the same one
 * each frame gives running totals. Step walks the phase list and hands three phases to Calls or
 * Physics, which meter smaller pieces; other phases are metered whole. It advances the world
 * itself, so it replaces World.Step for that frame.
 */
using Prismhop.Engine;

namespace Prismhop.Bench;

/// <summary>
/// Steps a frame as <see cref="World.Step"/> does, phase by phase from the loop's own list, with the
/// every-frame, after-frame and physics-step calls made one component at a time, adding what a
/// meter reads (allocated bytes, clock ticks) across each piece to its place: "phase NAME" or
/// "every frame TYPE".
/// </summary>
public static class FrameProbe
{
    public static void Step(World world, Dictionary<string, long> places, Func<long> meter)
    {
        world.MakeCurrent();
        world.Clock.BeginFrame(HeadlessHost.FrameSeconds);
        foreach (var phase in FramePhases.All)
        {
            // Used by the default case alone; the split phases take their own readings, so their
            // loop overhead is counted nowhere.
            long before = meter();
            switch (phase.Name)
            {
                case "every frame":
                    Calls(world.FrameCalls, static c => c.OnFrame(), static (c, s) => c.FrameSlot = s, "every frame", places, meter);
                    break;
                case "after frame":
                    Calls(world.AfterFrameCalls, static c => c.OnAfterFrame(), static (c, s) => c.AfterFrameSlot = s, "after frame", places, meter);
                    break;
                case "physics":
                    Physics(world, places, meter);
                    break;
                default:
                    phase.Run(world);
                    long amount = meter() - before;
                    if (amount > 0) Add(places, "phase " + phase.Name, amount);
                    break;
            }
        }
    }

    static void Physics(World world, Dictionary<string, long> places, Func<long> meter)
    {
        var clock = world.Clock;
        float step = clock.FixedStep;
        // A step of zero or less would never drain the accumulator, and the loop below would run
        // to its cap.
        if (clock.Delta <= 0f || step <= 0f) return;
        clock.PhysicsAccumulator += clock.Delta;
        int steps = 0;
        // The tolerance keeps rounding from delaying a due step. With a step of 0.02 and 0.05
        // accumulated, two steps run and 0.01 waits for the next frame.
        while (clock.PhysicsAccumulator >= step - 1e-7 && steps < 8)
        {
            clock.PhysicsAccumulator -= step;
            steps++;
            Calls(world.PhysicsCalls, static c => c.OnPhysicsStep(), static (c, s) => c.PhysicsSlot = s, "physics step", places, meter);
            long before = meter();
            world.Physics2D.Step(step);
            Add(places, "physics 2D", meter() - before);
            before = meter();
            world.Physics3D.Step(step);
            world.Routines.ResumePhysics();
            Add(places, "physics 3D and routines", meter() - before);
        }
        // At the cap the leftover time is dropped, so a long frame slows the simulation instead of
        // burdening later frames.
        if (steps == 8) clock.PhysicsAccumulator = 0;
    }

    static void Calls(CallList list, Action<Component> call, Action<Component, int> reslot, string where, Dictionary<string, long> places, Func<long> meter)
    {
        // Compacting may move entries, so it comes before the count is read and indexing starts.
        list.Compact(reslot);
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null) continue;
            long before = meter();
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                // One component's exception does not stop the rest; the logging is metered as part
                // of its call.
                Log.Exception(e, $"{c} {where}");
            }
            long amount = meter() - before;
            if (amount > 0) Add(places, Key(where, c), amount);
        }
    }

    /// <summary>
    /// Caches each label, so the string is built once per pair rather than on each call.
    /// </summary>
    static readonly Dictionary<(string, Type), string> Keys = [];

    static string Key(string where, Component c)
    {
        var type = c.GetType();
        if (!Keys.TryGetValue((where, type), out var key)) Keys[(where, type)] = key = $"{where} {type.Name}";
        return key;
    }

    static void Add(Dictionary<string, long> places, string key, long amount)
    {
        if (amount > 0) places[key] = places.GetValueOrDefault(key) + amount;
    }
}
