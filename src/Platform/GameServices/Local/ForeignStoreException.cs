namespace Platform.GameServices.Local;

/// <summary>The game-services data file belongs to another application; it is left exactly as it is.</summary>
public sealed class ForeignStoreException : IOException
{
    public ForeignStoreException(string path, string reason)
        : base($"the game-services data file '{path}' is not the game's ({reason}); it was left as it is")
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
