namespace Services.Contracts;

/// <summary>The game-services file is missing, unreadable or breaks a rule; the message says which, naming the file.</summary>
public sealed class GameServicesFileException : Exception
{
    public GameServicesFileException(string message)
        : base(message)
    {
    }

    public GameServicesFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
