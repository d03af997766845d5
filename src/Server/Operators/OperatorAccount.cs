namespace Server.Operators;

/// <summary>An operator: the id their actions are recorded under, and their name.</summary>
public sealed record OperatorAccount(long Id, string Name);
