using System.Globalization;
using Tavoro.Script;

public sealed partial class ProjectContextSO
{
    /// <summary>The game state: stored as compact JSON with its members in this order.</summary>
    public sealed class GlobalHolder : IRangedRecord
    {
        public long Score;
        public long PreScore;
        public int Rank;
        public Mode Mode;

        /// <summary>Scores and ranks are never negative, and the mode is one of the two ways to play.</summary>
        public string? MendRanges()
        {
            var moved = new List<string>();
            if (Score < 0)
            {
                moved.Add(string.Create(CultureInfo.InvariantCulture, $"Score {Score} read as 0"));
                Score = 0;
            }

            if (PreScore < 0)
            {
                moved.Add(string.Create(CultureInfo.InvariantCulture, $"PreScore {PreScore} read as 0"));
                PreScore = 0;
            }

            if (Rank < 0)
            {
                moved.Add(string.Create(CultureInfo.InvariantCulture, $"Rank {Rank} read as 0"));
                Rank = 0;
            }

            if (Mode is not (Mode.normal or Mode.bubble))
            {
                Mode valid = (int)Mode < 0 ? Mode.normal : Mode.bubble;
                moved.Add(string.Create(CultureInfo.InvariantCulture, $"Mode {(int)Mode} read as {(int)valid} ({valid})"));
                Mode = valid;
            }

            return moved.Count == 0 ? null : string.Join(", ", moved);
        }
    }

    /// <summary>The way to play chosen on the menu for the next visit to the play screen.</summary>
    public enum Mode
    {
        normal = 0,
        bubble = 1,
    }

    public static class Constant
    {
        /// <summary>The preferences key of the saved game state.</summary>
        public const string SavedScore = "SavedScore";
    }
}
