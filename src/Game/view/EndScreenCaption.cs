using System.Globalization;
using Bounceline.Engine.Core;
using Bounceline.Engine.UI;
using Bounceline.Match;

namespace Bounceline.View;

/// <summary>
/// Says on the end screens how the match was decided: on the lose screen whose line won (in that
/// side's colour), on the win screen the player's own line, and when a full wall decided, that. The bots
/// draw their names independently, so both may carry the same one: then the winner is told apart by its
/// colour and the side of the screen it plays on.
/// </summary>
public sealed class EndScreenCaption : Component
{
    public Text? WinCaption;

    public Text? LoseCaption;

    /// <summary>The sides' name labels by owner id (the bots' drawn names).</summary>
    public Text?[] Names = Array.Empty<Text?>();

    /// <summary>The sides' colours by owner id.</summary>
    public Color[] Colours = Array.Empty<Color>();

    /// <summary>The sides' colours as words, by owner id.</summary>
    public string[] ColourNames = Array.Empty<string>();

    /// <summary>The sides' characters by owner id, to tell on which side of the screen a bot plays.</summary>
    public Transform?[] Characters = Array.Empty<Transform?>();

    public Engine.Rendering.Camera? Camera;

    /// <summary>True in the tutorial, whose win is the end of the lesson.</summary>
    public bool Tutorial;

    private bool _written;

    protected override void Update()
    {
        if (_written || GameManager.handle is not { IsDecided: true } gm)
            return;
        _written = true;
        var fullWall = LineManager.handle is { DecidedByFullWall: true };
        if (WinCaption is not null)
        {
            WinCaption.Value = Tutorial ? "Three in a row wins. Now beat the bots!"
                : fullWall ? "The wall is full and you have the most balls!"
                : "Three in a row!";
        }
        if (LoseCaption is not null && gm.Winner > 0)
        {
            var name = Named(gm.Winner);
            LoseCaption.Value = fullWall ? "The wall is full: " + name + " has the most balls" : name + "'s line wins";
        }
    }

    private string NameOf(int owner) =>
        owner < Names.Length && Names[owner] is { } label && label.PlainText.Length > 0
            ? label.PlainText
            : "Bot " + owner.ToString(CultureInfo.InvariantCulture);

    /// <summary>The winner's name, with its colour and side when another side carries the same name.</summary>
    public string Described(int owner)
    {
        var name = NameOf(owner);
        var shared = false;
        for (var other = 0; other < Names.Length; other++)
            shared |= other != owner && NameOf(other) == name;
        if (!shared)
            return name;
        var colour = owner < ColourNames.Length ? ColourNames[owner] + ", " : string.Empty;
        return name + " (" + colour + (OnTheLeft(owner) ? "left" : "right") + ")";
    }

    // where the bot stands on screen now; bot 1 plays the left half, bot 2 the right, when no camera tells
    private bool OnTheLeft(int owner)
    {
        if (Camera is not null && owner < Characters.Length && Characters[owner] is { } character)
        {
            var at = Camera.WorldToScreenPoint(character.Position, Screen);
            if (at.Z > 0f)
                return at.X < Screen.Width / 2f;
        }
        return owner == 1;
    }

    private string Named(int owner)
    {
        var name = Described(owner);
        if (owner >= Colours.Length)
            return name;
        var c = Colours[owner];
        return string.Create(CultureInfo.InvariantCulture,
            $"<color=#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}>{name}</color>");
    }

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
