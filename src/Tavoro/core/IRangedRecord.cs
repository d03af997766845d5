namespace Tavoro.Script;

/// <summary>A saved record whose fields have valid ranges, checked when it is loaded.</summary>
public interface IRangedRecord
{
    /// <summary>Moves every field outside its range to the nearest valid value; says what was moved, or null when nothing was.</summary>
    string? MendRanges();
}
