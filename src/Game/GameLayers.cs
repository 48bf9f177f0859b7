namespace Bounceline;

/// <summary>
/// The game's layers, by their number in the engine's layer table (<see cref="Engine.Core.Layers"/>);
/// the unnamed ones are the match's own, found only by number.
/// </summary>
public static class GameLayers
{
    public const int LineBalls = 6;
    public const int LineBallTop = 7;
    public const int Lines = 8;
    public const int PlayerBalls = 9;
    public const int TopSlot = 10;
    public const int BotLineCheck = 11;
    public const int PlayerLineCheck = 12;
    public const int Bot1Balls = 13;
    public const int Bot2Balls = 14;
    public const int Characters = 15;
    public const int Floor = 16;
}
