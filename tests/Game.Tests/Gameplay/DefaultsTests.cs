/*
 * Checks the starting value of designer fields on the game's component types. The theory builds a
 * bare instance of the given type, reads one field by name through reflection and compares it with
 * the expected value. No world or scene is set up, so the values seen are those that construction
 * alone leaves behind.
 */
using System.Reflection;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>
/// The designer defaults that scenes rely on by leaving a field alone: a changed default changes
/// every object that was built with it.
/// </summary>
public sealed class DefaultsTests
{
    /// <summary>
    /// The expected value is boxed, so its number type counts as well as its size: spawnChance is
    /// an int and is given as 1, while a float field needs 1f.
    /// </summary>
    [Theory]
    [InlineData(typeof(PHGGameController), "jumpButton", "Fire1")]
    [InlineData(typeof(PHGGameController), "pauseButton", "Cancel")]
    [InlineData(typeof(PHGGameController), "randomizeColors", true)]
    [InlineData(typeof(PHGGameController), "startDelay", 1f)]
    [InlineData(typeof(PHGGameController), "mainMenuLevelName", "PH_StartMenu")]
    [InlineData(typeof(PHGGameController), "soundSourceTag", "Sound")]
    [InlineData(typeof(PHGPlayer), "jumpPower", 10f)]
    [InlineData(typeof(PHGPlayer), "jumpPowerReverse", 10f)]
    [InlineData(typeof(PHGPlayer), "soundSourceTag", "Sound")]
    [InlineData(typeof(PHGBlock), "touchTargetTag", "Player")]
    [InlineData(typeof(PHGColorBall), "touchTargetTag", "Player")]
    [InlineData(typeof(PHGColorBall), "switchColorTime", 0.3f)]
    [InlineData(typeof(PHGItem), "touchTargetTag", "Player")]
    [InlineData(typeof(PHGItem), "removeOnPickup", true)]
    [InlineData(typeof(PHGItem), "soundSourceTag", "GameController")]
    [InlineData(typeof(PHGSection), "sectionGap", 5f)]
    [InlineData(typeof(PHGMovingObject), "moveSpeed", 10f)]
    [InlineData(typeof(PHGMovingObject), "rotateSpeed", 0f)]
    [InlineData(typeof(PHGMovingObject), "reverseChance", 0f)]
    [InlineData(typeof(PHGRemoveAfterTime), "removeAfterTime", 10f)]
    [InlineData(typeof(PHGRemoveAfterTime), "IsPooled", false)]
    [InlineData(typeof(PHGDestroyAfterDistance), "destroyAfterDistance", 10f)]
    [InlineData(typeof(PHGDestroyAfterDistance), "checkTime", 5f)]
    [InlineData(typeof(TouchFunction), "functionName", "ChangeScore")]
    [InlineData(typeof(TouchFunction), "targetTag", "GameController")]
    [InlineData(typeof(TouchFunction), "functionParameter", 0f)]
    [InlineData(typeof(Spawn), "spawnChance", 1)]
    public void A_field_left_alone_holds_its_default(Type type, string field, object expected)
    {
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        // Public and non-public instance fields are both found, but not properties. A renamed
        // field makes GetField return null, so its row fails with a null reference instead of a
        // failed comparison.
        var value = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(instance);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void An_item_starts_with_no_touch_functions()
    {
        // Empty also fails on null, so the list must exist from construction on.
        Assert.Empty(new PHGItem().touchFunctions);
    }
}
