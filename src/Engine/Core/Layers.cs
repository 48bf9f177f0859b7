namespace Bounceline.Engine.Core;

/// <summary>
/// The project's table of the 32 physics and render layers and their names. The engine uses only
/// <see cref="Default"/> and <see cref="Ui"/>; the game names its own layers by number.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ui = 5;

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
        names[6] = "LineBalls";
        names[7] = "LineBallTop";
        names[8] = "Lines";
        names[9] = "PlayerBalls";
        names[13] = "Bot1Balls";
        names[14] = "Bot2Balls";
        names[15] = "Characters";
        names[16] = "Floor";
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
