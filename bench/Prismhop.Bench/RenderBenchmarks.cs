/*
 * Measures the time and allocations of filling a draw list from a scene, without opening a window.
 * Setup builds the world once per Sprites value and already fills the list, so that first fill is
 * not timed. FillDrawList then turns the shared parent and refills the same list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prismhop.Engine;

namespace Prismhop.Bench;

/// <summary>Filling the draw list of a busy scene: hundreds of sprites, some under a turning parent, and background quads.</summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    World _world = null!;
    DrawList _list = null!;
    Transform _group = null!;

    [Params(100, 1000)]
    public int Sprites;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var camera = new SceneObject("camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>();
        var sprite = new Sprite("ball", new Texture("ball", 64, 64, new byte[64 * 64 * 4]), null, null, 64f);
        _group = new SceneObject("group").Transform;
        for (int i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject("s" + i, i % 2 == 0 ? _group : null);
            // Spreads the sprites over x -6 to 6 and y -14 to 14; sprite 20 lands at (1, 6).
            obj.Transform.LocalPosition = new Vector3(i % 13 - 6, i % 29 - 14, 0f);
            var view = obj.Add<SpriteView>();
            view.Sprite = sprite;
            view.SortingOrder = i % 7;
        }
        for (int i = 0; i < 4; i++) new SceneObject("bg" + i).Add<QuadView>().SortingOrder = -1 - i;
        _list = new DrawList();
        _list.Fill(_world);
    }

    [Benchmark]
    public int FillDrawList()
    {
        // Moves the even-numbered sprites, the group's children, before each fill.
        _group.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f);
        _list.Fill(_world);
        return _list.Count;
    }
}
