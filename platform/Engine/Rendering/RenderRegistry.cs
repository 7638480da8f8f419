namespace Prismhop.Engine;

/// <summary>
/// The cameras and drawn views living in one world. Views join when attached to an object of the
/// world and leave when removed, so filling a draw list never has to walk the whole scene.
/// </summary>
internal sealed class RenderRegistry
{
    readonly List<Camera> _cameras = [];
    // Room for more views than a game scene draws (a few hundred), so sections coming and going never grow it.
    readonly List<DrawnView> _views = new(1024);
    long _nextSerial;

    public List<Camera> Cameras => _cameras;

    public List<DrawnView> Views => _views;

    public void Add(Camera camera) => _cameras.Add(camera);

    public void Remove(Camera camera) => _cameras.Remove(camera);

    public void Add(DrawnView view)
    {
        // Attach order breaks ties between views of one object.
        view.Serial = ++_nextSerial;
        _views.Add(view);
    }

    public void Remove(DrawnView view) => _views.Remove(view);
}

public sealed partial class World
{
    /// <summary>Cameras and views of this world, for the main-camera look-up and the draw list.</summary>
    internal RenderRegistry Rendering { get; } = new();
}
