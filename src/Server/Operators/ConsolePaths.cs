namespace Server.Operators;

/// <summary>Where the operators' console lives: one path on the public listeners.</summary>
public static class ConsolePaths
{
    public const string Root = "/console";
    public const string SignIn = Root + "/sign-in";
    public const string SignOut = Root + "/sign-out";
    public const string Setup = Root + "/setup";
}
