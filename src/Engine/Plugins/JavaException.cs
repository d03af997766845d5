namespace Engine.Plugins;

/// <summary>
/// An error raised across the plugin bridge, named like the Java error it stands for: its message reads
/// <c>java.lang.ClassNotFoundException: com.example.Name</c>. A plugin may throw one with a Java error
/// name of its choice; any other exception a plugin throws reaches the caller as a
/// <c>java.lang.RuntimeException</c> with the original as its inner exception.
/// </summary>
public sealed class JavaException : Exception
{
    public const string ClassNotFound = "java.lang.ClassNotFoundException";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string Runtime = "java.lang.RuntimeException";

    public JavaException(string javaError, string? detail, Exception? innerException = null)
        : base(string.IsNullOrEmpty(detail) ? javaError : $"{javaError}: {detail}", innerException)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaError);
        JavaError = javaError;
    }

    /// <summary>The name of the Java error, for example <c>java.lang.NoSuchMethodError</c>.</summary>
    public string JavaError { get; }
}
