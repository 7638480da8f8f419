namespace Prismhop.Engine;

/// <summary>
/// What one frame would draw for the main camera: the clear colour, then every active sprite view
/// and quad view back to front (sorting order, then object creation, then the order views were
/// added), each placed on the screen. Refilled every frame into the same buffers, so a steady
/// scene allocates nothing.
/// </summary>
public sealed class DrawList
{
    DrawCommand[] _commands = new DrawCommand[64];
    Entry[] _entries = new Entry[64];
    int _count;

    /// <summary>The camera the list was filled for; none when the world has no main camera.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The colour to clear the camera's pixel rectangle to.</summary>
    public Colour Background { get; private set; } = Colour.Black;

    /// <summary>Where the camera draws, in screen pixels.</summary>
    public RectF PixelRect { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public int Count => _count;

    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _commands[index];
        }
    }

    public void Clear()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
        Camera = null;
    }

    /// <summary>Fills the list for the world's main camera.</summary>
    public void Fill(World world) => Fill(world, Camera.FindMain(world));

    /// <summary>Fills the list for <paramref name="camera"/>; empty when there is none.</summary>
    public void Fill(World world, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        Clear();
        ScreenWidth = world.Screen.Width;
        ScreenHeight = world.Screen.Height;
        if (camera is null || camera.IsDestroyed)
        {
            Background = Colour.Black;
            PixelRect = new RectF(0, 0, ScreenWidth, ScreenHeight);
            return;
        }
        Camera = camera;
        Background = camera.Background;
        PixelRect = camera.PixelRect;

        var views = world.Rendering.Views;
        int n = 0;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (v.IsDestroyed || !v.IsActive) continue;
            if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
            _entries[n++] = new Entry(v.SortingOrder, v.Object.Id, v.Serial, v);
        }
        var entries = _entries.AsSpan(0, n);
        entries.Sort();

        var frame = camera.Frame;
        if (_commands.Length < n) Array.Resize(ref _commands, Math.Max(n, _commands.Length * 2));
        for (int i = 0; i < n; i++)
        {
            var view = entries[i].View;
            ref var cmd = ref _commands[_count];
            cmd = default;
            try
            {
                if (!view.TryBuild(frame, ref cmd)) continue;
            }
            catch (Exception e)
            {
                // One broken view must not blank the frame.
                Log.Exception(e, $"{view} placing for drawing");
                cmd = default;
                continue;
            }
            cmd.View = view;
            cmd.Tint = view.DrawColour;
            cmd.Material = view.Material;
            cmd.SortingOrder = view.SortingOrder;
            _count++;
        }
        // Drop the references so removed views can be collected.
        Array.Clear(_entries, 0, n);
    }

    /// <summary>The position of the view's command in drawing order, or -1 when it is not drawn.</summary>
    public int IndexOf(DrawnView view)
    {
        for (int i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_commands[i].View, view)) return i;
        }
        return -1;
    }

    public bool TryFind(DrawnView view, out DrawCommand command)
    {
        int i = IndexOf(view);
        command = i >= 0 ? _commands[i] : default;
        return i >= 0;
    }

    readonly struct Entry(int order, long id, long serial, DrawnView view) : IComparable<Entry>
    {
        readonly int _order = order;
        readonly long _id = id;
        readonly long _serial = serial;
        public readonly DrawnView View = view;

        public int CompareTo(Entry other)
        {
            int c = _order.CompareTo(other._order);
            if (c != 0) return c;
            c = _id.CompareTo(other._id);
            return c != 0 ? c : _serial.CompareTo(other._serial);
        }
    }
}
