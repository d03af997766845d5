namespace Tavoro;

/// <summary>How the network report is made: the machine's own, or fixed (for trying both ways to play).</summary>
public enum NetworkMode
{
    System,
    Online,
    Offline,
}
