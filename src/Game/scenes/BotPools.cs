/*
 * Supplies the names and flag pictures that the bots' tags draw from, plus the flag for the
 * player's own tag. The scene builder hands the name array to the game manager as it stands, then
 * calls the image method with a pool object as parent. That method makes one image per striped
 * flag and returns them in the same order. The colours below are shared by the flag recipes.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.UI;

namespace Bounceline.Scenes;

/// <summary>The names and flags bots' tags are drawn from.</summary>
public static class BotPools
{
    /// <summary>
    /// Each level gets this same array, not a copy, so writing to an element would carry over into
    /// later scenes.
    /// </summary>
    public static readonly string[] Names =
    [
        "Ayla", "Kerem", "Deniz", "Mert", "Elif", "Lukas", "Sofia", "Mateo", "Yuki", "Amara",
        "Noah", "Ingrid", "Ravi", "Chen", "Olga", "Tariq", "Lucia", "Kofi", "Freya", "Diego",
        "Hana", "Emil", "Zara", "Nico",
    ];

    private static readonly Color Red = new(0.85f, 0.1f, 0.15f);
    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Blue = new(0.1f, 0.25f, 0.7f);
    private static readonly Color Green = new(0.1f, 0.55f, 0.25f);
    private static readonly Color Yellow = new(1f, 0.8f, 0.1f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Orange = new(1f, 0.5f, 0.1f);
    private static readonly Color Sky = new(0.4f, 0.7f, 0.95f);

    /// <summary>The flag on the player's own tag, in the player's colour.</summary>
    public static Picture PlayerFlag => Picture.Flag(PlayerBlue, White, PlayerBlue);

    /// <summary>
    /// Can stand below its use because PlayerFlag is evaluated on each read; as a field initialised
    /// above this line, PlayerFlag would get a default colour.
    /// </summary>
    private static readonly Color PlayerBlue = new(0.1f, 0.5f, 1f);

    /// <summary>Ten small striped flags.</summary>
    public static Picture[] Flags() =>
    [
        Picture.Flag(Red, White),
        Picture.Flag(Black, Red, Yellow),
        Picture.VerticalFlag(Blue, White, Red),
        Picture.VerticalFlag(Green, White, Red),
        Picture.Flag(White, Blue, Red),
        Picture.VerticalFlag(Green, White, Orange),
        Picture.Flag(Blue, Yellow),
        Picture.Flag(Red, White, Red),
        Picture.Flag(Sky, White, Sky),
        Picture.VerticalFlag(Black, Yellow, Red),
    ];

    /// <summary>The flags as images kept under <paramref name="parent"/>, hidden: the pool only lends their pictures.</summary>
    public static Image[] FlagImages(Runtime runtime, Transform parent)
    {
        var pictures = Flags();
        var images = new Image[pictures.Length];
        for (var i = 0; i < pictures.Length; i++)
        {
            // Children are named Flag0, Flag1 and so on. Nothing here hides them: the caller
            // deactivates the parent afterwards.
            var image = runtime.CreateObject("Flag" + i, parent).AddComponent<Image>();
            image.Picture = pictures[i];
            images[i] = image;
        }
        return images;
    }
}
