using System.Buffers;
using System.Runtime.CompilerServices;

namespace Bounceline.Engine.Logging;

/// <summary>
/// The text of a log line written as an interpolated string, formatted into a pooled buffer instead
/// of a new string: a line that repeats an earlier text then costs no allocation (see
/// <see cref="PlatformLog"/>). It formats as string interpolation does, with the same format provider.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private readonly IFormatProvider? _provider;
    private char[] _buffer;
    private int _length;

    public LogText(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        _provider = provider;
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(64, literalLength + formattedCount * 12));
        _length = 0;
    }

    /// <summary>What has been written so far.</summary>
    public readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => Append(value);

    public void AppendFormatted(string? value) => Append(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => AppendFormatted<object?>(value, alignment, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        var start = _length;
        if (value is ISpanFormattable spanFormattable)
        {
            int written;
            while (!spanFormattable.TryFormat(_buffer.AsSpan(_length), out written, format, _provider))
                Grow(_buffer.Length);
            _length += written;
        }
        else if (value is IFormattable formattable)
            Append(formattable.ToString(format, _provider));
        else if (value is not null)
            Append(value.ToString());
        Align(start, alignment);
    }

    /// <summary>Gives the buffer back to the pool; the text is no longer readable.</summary>
    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0)
            ArrayPool<char>.Shared.Return(buffer);
    }

    private void Append(ReadOnlySpan<char> value)
    {
        if (_buffer.Length - _length < value.Length)
            Grow(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    // a positive alignment pads on the left, a negative one on the right, as string interpolation does
    private void Align(int start, int alignment)
    {
        var written = _length - start;
        var width = Math.Abs(alignment);
        if (written >= width)
            return;
        var padding = width - written;
        if (_buffer.Length - _length < padding)
            Grow(padding);
        if (alignment > 0)
        {
            _buffer.AsSpan(start, written).CopyTo(_buffer.AsSpan(start + padding));
            _buffer.AsSpan(start, padding).Fill(' ');
        }
        else
            _buffer.AsSpan(_length, padding).Fill(' ');
        _length += padding;
    }

    private void Grow(int atLeast)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + atLeast));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        if (_buffer.Length > 0)
            ArrayPool<char>.Shared.Return(_buffer);
        _buffer = bigger;
    }
}
