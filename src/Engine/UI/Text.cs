using Bounceline.Engine.Core;

namespace Bounceline.Engine.UI;

/// <summary>
/// A text label. Inline colour markup <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> is parsed once per
/// change of <see cref="Value"/> into coloured runs.
/// </summary>
public sealed class Text : UiElement
{
    public string Value = string.Empty;
    public int FontSize = 24;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>When false the value is drawn as written, tags and all.</summary>
    public bool RichText = true;

    /// <summary>A thin outline round the letters, so light text reads on a light ground; clear for none.</summary>
    public Color Outline = Color.Clear;

    private string? _parsedSource;
    private bool _parsedRich;
    private string _plain = string.Empty;
    private TextRun[] _runs = [];
    private int _runCount;
    private int _badTags;

    /// <summary>The text without markup.</summary>
    public string PlainText
    {
        get
        {
            Refresh();
            return _plain;
        }
    }

    /// <summary>The coloured runs over <see cref="PlainText"/>; a run without a colour uses <see cref="Color"/>.</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            Refresh();
            return _runs.AsSpan(0, _runCount);
        }
    }

    /// <summary>Colour tags of the current value whose colour could not be read.</summary>
    public int BadColorTags
    {
        get
        {
            Refresh();
            return _badTags;
        }
    }

    /// <summary>The colour a run is drawn in.</summary>
    public Color ColorOf(in TextRun run) => run.Color is { } c ? c.WithAlpha(c.A * Color.A) : Color;

    private void Refresh()
    {
        var source = Value ?? string.Empty;
        if (_parsedRich == RichText && (ReferenceEquals(source, _parsedSource) || string.Equals(source, _parsedSource, StringComparison.Ordinal)))
        {
            _parsedSource = source;
            return;
        }
        _parsedSource = source;
        _parsedRich = RichText;
        if (RichText)
        {
            _plain = TextMarkup.Parse(source, ref _runs, out _runCount, out _badTags);
            if (_badTags > 0 && GameObjectOrNull is { } go)
                go.Runtime.Log.Warning($"Text '{go.Name}': {_badTags} colour tag(s) with an unreadable colour; their text keeps the surrounding colour.");
        }
        else
        {
            _plain = source;
            if (_runs.Length == 0)
                _runs = new TextRun[1];
            _runs[0] = new TextRun(0, source.Length, null);
            _runCount = source.Length == 0 ? 0 : 1;
            _badTags = 0;
        }
    }


    protected override void OnCloned(Component original)
    {
        // a copy parses its own text
        _parsedSource = null;
        _runs = [];
        _runCount = 0;
    }
}
