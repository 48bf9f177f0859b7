using System.Globalization;
using System.Text.Unicode;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>The debug view (F3): the frame's cost line, refreshed once a second, and the game's debug panels.</summary>
public sealed unsafe partial class WindowHost
{
    private int _framesThisSecond;
    private double _secondStart;
    // the debug view's cost line, written in place once a second so drawing it allocates nothing
    private readonly byte[] _stats = new byte[160];
    private int _statsLength;
    private readonly FrameTimes _recentFrames = new(240);
    private long _totalFrames;
    private readonly List<string> _panelLines = new();
    private readonly List<int> _panelTitles = new();

    /// <summary>The debug view (F3): colliders and the frame's cost.</summary>
    public bool DebugView
    {
        get => _debug;
        set => Runtime.Application.DebugView = _debug = value;
    }

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the last frame drawn.</summary>
    public long Triangles { get; private set; }

    private void DrawDebugText()
    {
        if (_statsLength == 0)
            WriteStats(_recentFrames.Count >= 10 ? _recentFrames.FramesPerSecond : null);
        var top = (int)(Raylib.GetScreenHeight() * Math.Clamp(_options.DebugViewTop, 0f, 0.9f));
        fixed (byte* text = _stats)
        {
            var width = Raylib.MeasureText((sbyte*)text, 20);
            Raylib.DrawRectangleRec(new Rectangle(8, top + 8, width + 16, 30), new RlColor(0, 0, 0, 150));
            Raylib.DrawText((sbyte*)text, 16, top + 14, 20, RlColor.Green);
        }
        if (_panelLines.Count == 0)
            return;
        const int lineHeight = 20;
        Raylib.DrawRectangle(8, top + 44, _panelWidth + 16, 12 + _panelLines.Count * lineHeight, new RlColor(0, 0, 0, 150));
        for (var i = 0; i < _panelLines.Count; i++)
            Raylib.DrawText(_panelLines[i], 16, top + 50 + i * lineHeight, 16, _panelTitles.Contains(i) ? RlColor.Yellow : RlColor.RayWhite);
    }

    /// <summary>Frames per second, the 99th-percentile frame time of the last frames, the last frame's draw calls and triangles.</summary>
    private void WriteStats(double? fps)
    {
        var p99 = _recentFrames.Percentile(0.99) * 1000;
        var span = _stats.AsSpan(0, _stats.Length - 1);
        // until frames have been counted there is no rate to show, rather than a false 0
        var written = fps is { } rate
            ? Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"FPS {rate:0.0}  p99 {p99:0.0} ms  {DrawCalls} draws  {Triangles} triangles", out _statsLength)
            : Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"FPS --  {DrawCalls} draws  {Triangles} triangles", out _statsLength);
        if (!written)
            _statsLength = 0;
        _stats[_statsLength] = 0;
    }

    private void RefreshPanels()
    {
        _panelLines.Clear();
        _panelTitles.Clear();
        foreach (var panel in _options.DebugPanels)
        {
            try
            {
                _panelTitles.Add(_panelLines.Count);
                panel.Describe(_panelLines);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"A debug panel failed: {e.Message}");
            }
        }
        // once a second, so measuring the lines is no per-frame cost
        _panelWidth = PanelLines.Fit(_panelLines, _panelTitles, static line => Raylib.MeasureText(line, 16), Math.Max(200, Raylib.GetScreenWidth() - 40));
    }

    private int _panelWidth = 404;

    private void CountFps(double now)
    {
        _totalFrames++;
        _framesThisSecond++;
        var elapsed = now - _secondStart;
        if (elapsed < 1.0)
            return;
        var fps = _framesThisSecond / elapsed;
        _framesThisSecond = 0;
        _secondStart = now;
        if (_debug)
        {
            // once a second, so neither the text nor the panels are a per-frame cost
            WriteStats(fps);
            RefreshPanels();
        }
    }
}
