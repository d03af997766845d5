namespace Engine.Core;

/// <summary>The engine log: information, warning and error lines.</summary>
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);

    /// <summary>Writes a number as an error line, in invariant digits (per-frame diagnostics use it).</summary>
    void Error(float value) => Error(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
