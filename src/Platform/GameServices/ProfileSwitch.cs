namespace Platform.GameServices;

/// <summary>A profile became the signed-in one.</summary>
/// <param name="Key">The profile's <see cref="IGameServices.ProfileKey"/>.</param>
/// <param name="LastKey">
/// The profile signed in on this platform before it (kept across sign-outs and restarts); the empty text
/// when this platform has no profile signed in before. It tells whose records are on the machine from
/// before they were kept per profile.
/// </param>
/// <param name="Replaces">
/// A profile this one takes the place of (made again on a server that no longer knew the old one): its
/// records become this profile's. The empty text otherwise.
/// </param>
public readonly record struct ProfileSwitch(string Key, string LastKey, string Replaces = "");
