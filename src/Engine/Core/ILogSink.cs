namespace Engine.Core;

/// <summary>Where log lines go: standard output, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>Writes a message held in a buffer; sinks that can, do so without making a string of it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}
