using Engine.Core;

/// <summary>Log lines go to standard error: standard output carries the completed counter values.</summary>
internal sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{Log.LevelName(level)} {message}");
}
