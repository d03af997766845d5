using Services.Contracts;

namespace Platform.GameServices;

/// <summary>A machine's statistics of a player that the platform's server has not taken yet; <see cref="Version"/> tells a later report of the same machine.</summary>
public sealed record UnsentStatistics(string PlayerId, MachineStatistics Statistics, long Version);
