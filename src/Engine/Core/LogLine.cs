using System.Globalization;

namespace Engine.Core;

/// <summary>
/// A log line put together in a buffer that is kept from line to line: once the buffer has grown to fit,
/// writing a line makes no garbage. Not for use from several threads at once.
/// </summary>
public sealed class LogLine
{
    private char[] _chars;
    private int _length;

    public LogLine(int capacity = 128)
    {
        _chars = new char[Math.Max(capacity, 16)];
    }

    /// <summary>The line so far.</summary>
    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    /// <summary>Starts a new line.</summary>
    public LogLine Clear()
    {
        _length = 0;
        return this;
    }

    public LogLine Append(string? text)
    {
        ReadOnlySpan<char> chars = text.AsSpan();
        Reserve(chars.Length);
        chars.CopyTo(_chars.AsSpan(_length));
        _length += chars.Length;
        return this;
    }

    /// <summary>Appends the number in invariant digits.</summary>
    public LogLine Append(long value)
    {
        Reserve(20);
        value.TryFormat(_chars.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
        return this;
    }

    private void Reserve(int more)
    {
        if (_length + more > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
        }
    }
}
