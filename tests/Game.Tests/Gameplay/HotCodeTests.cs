using System.Runtime.CompilerServices;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>The game's per-frame methods marked hot are found, and each compiles ahead as it stands.</summary>
public sealed class HotCodeTests
{
    [Fact]
    public void The_games_frame_methods_are_marked_and_each_compiles_ahead()
    {
        var marked = HotCode.Marked(typeof(GameBootstrap).Assembly).ToList();

        Assert.Contains(marked, m => m.DeclaringType == typeof(PHGMovingObject) && m.Name == "OnFrame");
        Assert.Contains(marked, m => m.DeclaringType == typeof(PHGGameController) && m.Name == "OnFrame");
        foreach (var method in marked) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
