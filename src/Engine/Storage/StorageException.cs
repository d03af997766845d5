namespace Engine.Storage;

/// <summary>
/// The preferences store cannot do its work: its folder cannot be written, its file is held by another
/// program, or a save could not be written. The message is meant for the player and names the path.
/// </summary>
public sealed class StorageException : IOException
{
    public StorageException(string message)
        : base(message)
    {
    }

    public StorageException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
