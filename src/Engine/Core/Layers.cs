namespace Bounceline.Engine.Core;

/// <summary>The 32 physics and render layers and their names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ui = 5;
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

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        for (var i = 0; i < names.Length; i++)
            names[i] = string.Empty;
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[Ui] = "UI";
        names[LineBalls] = "LineBalls";
        names[LineBallTop] = "LineBallTop";
        names[Lines] = "Lines";
        names[PlayerBalls] = "PlayerBalls";
        names[Bot1Balls] = "Bot1Balls";
        names[Bot2Balls] = "Bot2Balls";
        names[Characters] = "Characters";
        names[Floor] = "Floor";
        return names;
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;
}
