using System.Text;

namespace Bounceline.GmServer.Bench;

/// <summary>
/// A form body written as <see cref="System.Net.Http.FormUrlEncodedContent"/> writes it (what the
/// SDK sends): "name=value" pairs joined by '&amp;', each name and value UTF-8 percent-encoded
/// except the unreserved characters, a space as '+', the escapes in upper case.
/// </summary>
public static class FormBody
{
    /// <summary>Appends one pair, preceded by '&amp;' unless it is the first.</summary>
    public static void Append(ref byte[] buffer, ref int length, string name, string value)
    {
        if (length > 0)
            Put(ref buffer, ref length, (byte)'&');
        Escape(ref buffer, ref length, name);
        Put(ref buffer, ref length, (byte)'=');
        Escape(ref buffer, ref length, value);
    }

    /// <summary>The pairs' body, for writing once and copying in front of every request's own fields.</summary>
    public static byte[] Of(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var buffer = new byte[256];
        var length = 0;
        foreach (var (name, value) in fields)
            Append(ref buffer, ref length, name, value);
        return buffer.AsSpan(0, length).ToArray();
    }

    private static readonly System.Buffers.SearchValues<char> Unreserved =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~");

    private static void Escape(ref byte[] buffer, ref int length, string text)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // a run of characters that stand as they are goes over in one copy
            var run = text.AsSpan(i).IndexOfAnyExcept(Unreserved);
            if (run != 0)
            {
                run = run < 0 ? text.Length - i : run;
                if (length + run > buffer.Length)
                    Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + run));
                System.Text.Ascii.FromUtf16(text.AsSpan(i, run), buffer.AsSpan(length), out _);
                length += run;
                i += run - 1;
            }
            else if (c == ' ')
            {
                Put(ref buffer, ref length, (byte)'+');
            }
            else
            {
                // a pair of surrogates is one character; a lone one becomes U+FFFD, as the encoder makes it
                var chars = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                var n = Encoding.UTF8.GetBytes(text.AsSpan(i, chars), utf8);
                i += chars - 1;
                foreach (var b in utf8[..n])
                {
                    Put(ref buffer, ref length, (byte)'%');
                    Put(ref buffer, ref length, (byte)"0123456789ABCDEF"[b >> 4]);
                    Put(ref buffer, ref length, (byte)"0123456789ABCDEF"[b & 15]);
                }
            }
        }
    }

    internal static void Put(ref byte[] buffer, ref int length, byte b)
    {
        if (length == buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[length++] = b;
    }

    internal static void Put(ref byte[] buffer, ref int length, ReadOnlySpan<byte> bytes)
    {
        if (length + bytes.Length > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + bytes.Length));
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }
}
