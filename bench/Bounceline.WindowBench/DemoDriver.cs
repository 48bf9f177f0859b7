/*
 * Animates the demo scene from references that are assigned after the component is added. Each
 * Update steers the first character from the joystick, places the others on circles computed from
 * the clock, steps two of them through a list of animations on a timer, and turns the particle
 * count into a slider value and colour. Celebrate restarts that same timer.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Mathematics;
using Bounceline.Engine.Rendering;
using Bounceline.Engine.UI;
using Color = Bounceline.Engine.Core.Color;
using Image = Bounceline.Engine.UI.Image;

namespace Bounceline.WindowBench;

/// <summary>Moves the demo along: the player follows the joystick, the bots run circles, the meter shows the confetti.</summary>
public sealed class DemoDriver : Component
{
    private static readonly string[] Cycle = ["Run", "Run2", "Happy", "Win", "Sad", "Lose", "Idle"];
    private static readonly OverlayStyle LabelStyle = new() { FontSize = 24, TextColor = Color.White };

    public Animator[] Characters = [];
    public ParticleSystem? Confetti;
    public Slider? Meter;
    public Image? Panel;
    public Gradient? Gradient;

    private float _cycleTime;
    private int _cycleIndex;

    public void Celebrate()
    {
        Confetti?.Emit(200);
        foreach (var character in Characters)
            character.Play("Win");
        // Gives the bots a full 2.5 seconds of "Win" before the cycle in Update replaces it.
        _cycleTime = 0f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (Characters.Length > 0)
        {
            var player = Characters[0];
            var direction = Input.Joystick.Direction;
            // Squared, so the dead zone ends at a deflection of 0.1. Inside it only "Run" gives
            // way to "Idle", so the player keeps a "Win" from Celebrate until it moves.
            if (direction.LengthSquared() > 0.01f)
            {
                var move = new Vector3(direction.X, 0, direction.Y);
                player.Transform.Position += move * 6f * dt;
                player.Transform.Rotation = Mathx.LookRotation(move);
                player.Play("Run");
            }
            else if (player.CurrentState is "Run")
                player.Play("Idle");
        }
        for (var i = 1; i < Characters.Length; i++)
        {
            var angle = Time.Time * 0.6f + i * MathF.PI;
            var centre = new Vector3(i == 1 ? -8 : 8, 0, 0);
            var t = Characters[i].Transform;
            t.Position = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 3f;
            // The direction is the derivative of the circle above, so the bot faces along its
            // path.
            t.Rotation = Mathx.LookRotation(new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)));
        }
        _cycleTime += dt;
        if (_cycleTime > 2.5f && Characters.Length > 1)
        {
            _cycleTime = 0f;
            // From 0, the first step gives index 1, "Run2", and the second bot, three entries
            // ahead, gets index 4, "Sad".
            _cycleIndex = (_cycleIndex + 1) % Cycle.Length;
            Characters[1].Play(Cycle[_cycleIndex]);
            Characters[2].Play(Cycle[(_cycleIndex + 3) % Cycle.Length]);
        }
        if (Confetti is not null && Meter is not null)
        {
            // The cast precedes the division, so 150 of 600 gives 0.25 and not 0; a maximum of
            // zero gives 0 instead of NaN.
            var r = Confetti.MaxParticles == 0 ? 0f : (float)Confetti.ParticleCount / Confetti.MaxParticles;
            Meter.Value = r;
            if (Gradient is not null)
                Meter.FillColor = Gradient.Evaluate(r);
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        var rect = new Rect(35, Screen.Height - 130, 300, 80);
        overlay.OutlinedLabel(rect, "Bounceline bench", LabelStyle);
    }
}
