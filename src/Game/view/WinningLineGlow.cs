using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Rendering;
using Bounceline.Match;

namespace Bounceline.View;

/// <summary>Once a line has won, the three balls in it pulse and glow, so the moment of winning shows on the wall.</summary>
public sealed class WinningLineGlow : Component
{
    /// <summary>The wall's slots by line, then height.</summary>
    public LineBallsController[][] Slots = Array.Empty<LineBallsController[]>();

    public float Period = 0.6f;

    private readonly MeshRenderer?[] _balls = new MeshRenderer?[3];
    private readonly Color[] _colours = new Color[3];
    private readonly Vector3[] _scales = new Vector3[3];
    private bool _found;
    private float _clock;

    /// <summary>True while the winning balls glow.</summary>
    public bool Glowing => _found;

    protected override void Update()
    {
        if (!_found && !Find())
            return;
        _clock += Time.DeltaTime;
        var wave = 0.5f - 0.5f * MathF.Cos(_clock / Period * MathF.PI * 2f);
        for (var i = 0; i < _balls.Length; i++)
        {
            if (_balls[i] is not { } ball || ball.IsDestroyed)
                continue;
            ball.Color = Color.Lerp(_colours[i], Color.White, 0.15f + 0.45f * wave);
            ball.Transform.LocalScale = _scales[i] * (1f + 0.22f * wave);
        }
    }

    private bool Find()
    {
        if (LineManager.handle is not { WinningRun: { } run })
            return false;
        for (var i = 0; i < run.Length && i < _balls.Length; i++)
        {
            var (row, line) = run[i];
            if (line < 0 || line >= Slots.Length || row < 0 || row >= Slots[line].Length)
                continue;
            // the settled ball is the slot's child with a renderer of its own
            var slot = Slots[line][row].Transform;
            for (var c = 0; c < slot.ChildCount; c++)
            {
                if (slot.GetChild(c).GetComponent<Ball>() is { } ball && ball.GetComponent<MeshRenderer>() is { } renderer)
                {
                    _balls[i] = renderer;
                    _colours[i] = renderer.Color;
                    _scales[i] = renderer.Transform.LocalScale;
                }
            }
        }
        _found = true;
        return true;
    }
}
