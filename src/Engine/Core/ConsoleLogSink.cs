namespace Engine.Core;

/// <summary>One line a message on standard output, with its level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public override string ToString() => "standard output";

    /// <summary>The same line as the buffered form writes: composing it makes no string.</summary>
    public void Write(LogLevel level, string message) => Write(level, (message ?? string.Empty).AsSpan());

    [ThreadStatic]
    private static char[]? _line;

    /// <summary>Composes the line in a buffer kept per thread and hands it over in one write.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        string levelName = Log.LevelName(level);
        string newLine = Environment.NewLine;
        int length = levelName.Length + 1 + message.Length + newLine.Length;
        if (_line is null || _line.Length < length)
        {
            _line = new char[Math.Max(256, length * 2)];
        }

        Span<char> line = _line;
        levelName.CopyTo(line);
        int n = levelName.Length;
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        n += message.Length;
        newLine.CopyTo(line[n..]);
        n += newLine.Length;
        Console.Out.Write(line[..n]);
    }
}
