/*
 * Holds the game's layer constants to the engine's layer table, so that masks built from names and
 * objects placed by number meet on the same layer.
 */
using Bounceline.Engine.Core;

namespace Bounceline.Tests;

public sealed class GameLayersTests
{
    // masks made from names (LayerMask.GetMask) must hit what the game put on the numbered layer
    [Theory]
    [InlineData("LineBalls", GameLayers.LineBalls)]
    [InlineData("LineBallTop", GameLayers.LineBallTop)]
    [InlineData("Lines", GameLayers.Lines)]
    [InlineData("PlayerBalls", GameLayers.PlayerBalls)]
    [InlineData("Bot1Balls", GameLayers.Bot1Balls)]
    [InlineData("Bot2Balls", GameLayers.Bot2Balls)]
    [InlineData("Characters", GameLayers.Characters)]
    [InlineData("Floor", GameLayers.Floor)]
    public void A_named_game_layer_is_the_engine_table_s_layer_of_that_name(string name, int layer)
    {
        // Looking up both ways catches a constant that has moved as well as a table entry that has
        // been renamed.
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
    }

    /// <summary>
    /// Giving one of these layers a name in the engine table would fail here.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.TopSlot)]
    [InlineData(GameLayers.BotLineCheck)]
    [InlineData(GameLayers.PlayerLineCheck)]
    public void The_match_s_own_layers_have_no_name_a_mask_could_take_by_mistake(int layer) =>
        Assert.Equal(string.Empty, Layers.LayerToName(layer));
}
