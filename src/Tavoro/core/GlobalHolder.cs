public sealed partial class ProjectContextSO
{
    /// <summary>The game state: stored as compact JSON with its members in this order.</summary>
    public sealed class GlobalHolder
    {
        public long Score;
        public long PreScore;
        public int Rank;
        public Mode Mode;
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
