namespace Engine.Core;

/// <summary>The engine log: information, warning and error lines.</summary>
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);

    /// <summary>Writes an information line held in a buffer; the engine's log does so without making a string of it.</summary>
    void Info(ReadOnlySpan<char> message) => Info(message.ToString());

    /// <summary>Writes a number as an error line, in invariant digits (per-frame diagnostics use it).</summary>
    void Error(float value) => Error(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
