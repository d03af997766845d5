namespace Server.Operators;

/// <summary>Where an operator's set-up stands after a step: the secret to enrol, done, or refused with why.</summary>
public sealed record SetupStep(SetupStep.Kind Outcome, OperatorAccount? Account, byte[]? Secret, string? Message, TimeSpan? Wait)
{
    public enum Kind
    {
        /// <summary>The set-up code is right: enrol <see cref="Secret"/> and choose a password.</summary>
        Enrol,

        /// <summary>Set up and signed in.</summary>
        Done,

        /// <summary>The name and set-up code do not match (or the code expired).</summary>
        Refused,

        /// <summary>Too many failures for now.</summary>
        Limited,
    }

    public static SetupStep Enrol(OperatorAccount account, byte[] secret) => new(Kind.Enrol, account, secret, null, null);

    /// <summary>Still enrolling, with what to mend.</summary>
    public static SetupStep Again(OperatorAccount account, byte[] secret, string message) => new(Kind.Enrol, account, secret, message, null);

    public static SetupStep Done(OperatorAccount account) => new(Kind.Done, account, null, null, null);

    public static SetupStep Refused(string message) => new(Kind.Refused, null, null, message, null);

    public static SetupStep Limited(TimeSpan wait) => new(Kind.Limited, null, null, null, wait);
}
