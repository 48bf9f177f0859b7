/*
 * Polls the keyboard each frame while testing shortcuts are on, writing speeds straight into the
 * bots; one flag remembers what the next Space press does.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.Input;

namespace Bounceline.Match;

/// <summary>Test keys: Space stops and restarts the bots; 1 to 6 load build indices 0 to 5. Only for testing runs.</summary>
public sealed class ShortCuts : Component
{
    private const float RestartedBotSpeed = 2f;

    public BotMovement[] Bots = Array.Empty<BotMovement>();

    private bool BotStopped;

    protected override void Update()
    {
        if (!Application.TestingShortcuts)
            return;
        var input = Input;
        if (input.GetKeyDown(Key.Space))
        {
            // A restart gives 2 whatever speed the bot had before the stop.
            var speed = BotStopped ? RestartedBotSpeed : 0f;
            for (var i = 0; i < Bots.Length && i < 2; i++)
            {
                if (Bots[i] is { } bot)
                    bot.BotMoveSpeed = speed;
            }
            BotStopped = !BotStopped;
        }
        for (var n = 0; n < 6; n++)
        {
            // Relies on consecutive digit keys: n = 3 gives Alpha4 and loads 3.
            if (input.GetKeyDown(Key.Alpha1 + n))
                Scenes.LoadScene(n);
        }
    }
}
