namespace Tavoro.Bench;

public enum SaveMode
{
    Normal = 0,
    Bubble = 1,
}

/// <summary>A record of the game state's shape and size.</summary>
public sealed class SaveRecord
{
    public long Score;
    public long PreScore;
    public int Rank;
    public SaveMode Mode;
}
