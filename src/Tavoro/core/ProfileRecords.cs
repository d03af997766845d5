using Engine.Core;
using Engine.Injection;
using Engine.Storage;
using Platform.GameServices;

namespace Tavoro.Script;

/// <summary>
/// Keeps each profile's progress its own on a machine with several profiles. The game state stays under
/// <c>SavedScore</c> (and each record kept with it under its own key), where every part of the game saves
/// and loads it; that front holds the records of the profile named under <see cref="OwnerKey"/>. Every
/// other profile's records wait under <see cref="SlotOf"/>. When the platform signs another profile in,
/// before anyone hears the sign-in's answer, the front goes back to its owner's place and the new
/// profile's records (none, for a profile new to this machine) come to the front, in one store commit:
/// a kill at any moment leaves the old arrangement or the new one, never a record in two places.
/// </summary>
/// <remarks>
/// Records saved before they were kept per profile have no owner: they belong to the profile signed in
/// last on this platform, and become its records at the first sign-in (the same one commit).
/// Threading: main thread only, like every save. Lifetime: the app-wide scope.
/// </remarks>
public sealed class ProfileRecords : IInitializable
{
    /// <summary>The preferences key naming the profile whose records are under <c>SavedScore</c> and its companions' keys.</summary>
    public const string OwnerKey = "XpTavoro.Profile";

    private readonly IGameServices _platform;
    private readonly LocalSave _localSave;
    private readonly IPreferences _preferences;
    private readonly ProjectContextSO.GlobalHolder _holder;
    private readonly ILog _log;

    public ProfileRecords(IGameServices platform, LocalSave localSave, IPreferences preferences, ProjectContextSO.GlobalHolder holder, ILog log)
    {
        _platform = platform;
        _localSave = localSave;
        _preferences = preferences;
        _holder = holder;
        _log = log;
    }

    /// <summary>Where the record under <paramref name="key"/> of the profile <paramref name="profileKey"/> waits while another profile is signed in.</summary>
    public static string SlotOf(string profileKey, string key) => $"Profiles/{profileKey}/{key}";

    public void Initialize() => _platform.ListenProfileSwitch(SignedIn);

    /// <summary>Brings <paramref name="change"/>'s profile's records to the front, if they are not there already.</summary>
    private void SignedIn(ProfileSwitch change)
    {
        if (string.IsNullOrEmpty(change.Key))
        {
            return;
        }

        string owner = _preferences.GetString(OwnerKey);
        if (string.Equals(owner, change.Key, StringComparison.Ordinal))
        {
            return;
        }

        if (change.Replaces.Length > 0 && string.Equals(owner, change.Replaces, StringComparison.Ordinal))
        {
            // The same player under a new profile (made again on a server that lost the old one): the
            // records at the front are theirs already.
            _preferences.SetString(OwnerKey, change.Key);
            _preferences.Save();
            _log.Info($"profiles: {change.Key} takes the place of {owner}, with its saved game");
            return;
        }

        List<string> keys = [ProjectContextSO.Constant.SavedScore, .. _localSave.Companions.Select(c => c.Key)];
        if (owner.Length == 0 && keys.Exists(k => _preferences.GetString(k).Length > 0))
        {
            // Saved before records were kept per profile: they are the profile's that played last.
            owner = change.LastKey.Length > 0 ? change.LastKey : change.Key;
            if (string.Equals(owner, change.Key, StringComparison.Ordinal))
            {
                _preferences.SetString(OwnerKey, owner);
                _preferences.Save();
                _log.Info($"profiles: the saved game on this machine is {owner}'s");
                return;
            }
        }

        // A profile made in the place of a lost one takes the lost one's records, where it has none of its own.
        string source = change.Replaces.Length > 0 && keys.Exists(k => _preferences.GetString(SlotOf(change.Replaces, k)).Length > 0)
            && !keys.Exists(k => _preferences.GetString(SlotOf(change.Key, k)).Length > 0)
            ? change.Replaces
            : change.Key;
        if (owner.Length > 0)
        {
            // What the leaving profile counted and has not saved yet goes with its records.
            foreach (LocalSave.IGameStateCompanion companion in _localSave.Companions)
            {
                companion.StageWith(_localSave);
            }
        }

        foreach (string key in keys)
        {
            string front = _preferences.GetString(key);
            if (owner.Length > 0 && front.Length > 0)
            {
                _preferences.SetString(SlotOf(owner, key), front);
            }

            string slot = SlotOf(source, key);
            string incoming = _preferences.GetString(slot);
            if (incoming.Length > 0 || front.Length > 0)
            {
                _preferences.SetString(key, incoming);
            }

            if (incoming.Length > 0)
            {
                // The record lives in one place only: at the front while its profile is signed in.
                _preferences.SetString(slot, string.Empty);
            }
        }

        _preferences.SetString(OwnerKey, change.Key);
        _preferences.Save();
        _log.Info(owner.Length > 0
            ? $"profiles: {change.Key} is signed in; {owner}'s saved game was put aside"
            : $"profiles: {change.Key} is signed in");

        foreach (string key in keys)
        {
            _localSave.Replaced(key);
        }

        ProjectContextSO.GlobalHolder? saved = _localSave.LoadData<ProjectContextSO.GlobalHolder>(ProjectContextSO.Constant.SavedScore);
        _holder.Score = saved?.Score ?? 0;
        _holder.Rank = saved?.Rank ?? 0;
        foreach (LocalSave.IGameStateCompanion companion in _localSave.Companions)
        {
            companion.ProfileSwitched();
        }
    }
}
