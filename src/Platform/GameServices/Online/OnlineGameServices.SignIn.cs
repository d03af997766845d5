using System.Globalization;
using Engine.Core;
using Platform.GameServices.Screens;
using Services.Contracts;

namespace Platform.GameServices.Online;

/// <summary>Signing in: the remembered profile, the sign-in card, new profiles, link codes, and a server out of reach.</summary>
public sealed partial class OnlineGameServices
{
    private OnlineSignInOverlay? _signIn;

    // Failures in a row that the player did not cause: the menu asks again after the pause they give,
    // and the sign-in card counts it down.
    private readonly RetryBackoff _unreachable = new();

    // Main thread. The remembered profile's sign-in at start is still out: a sign-in asked for meanwhile
    // waits for its answer instead of making a second call (the server limits sign-ins per address).
    private bool _silentResumeOut;
    private bool _signInWaitsForSilentResume;

    // Main thread: until when the server asked this machine not to call again (its Retry-After on a 429).
    private DateTimeOffset _limitedUntil = DateTimeOffset.MinValue;

    protected override void BeginSignIn()
    {
        if (_silentResumeOut)
        {
            _signInWaitsForSilentResume = true;
            return;
        }

        if (_limitedUntil > Time.GetUtcNow())
        {
            // The server's limit is still in force: no call before the time it gave.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"game services: {HostText} asked to wait until {_limitedUntil:HH:mm:ss}; not signing in before then"));
            EnsureSignInScreen().ShowUnreachable(HostText, _limitedUntil, limited: true);
            Answer(() => AnswerSignIn(false, "the game services limit sign-ins for now"));
            return;
        }

        SignInScreen?.ShowConnecting(HostText);
        if (_profiles.Remembered is { } remembered && _profiles.Find(remembered) is { } profile)
        {
            Call(
                ct => ResumeAsync(profile.Credential, ct),
                session => FinishSignIn(session, profile.Credential),
                problem =>
                {
                    if (problem.IsUnreachable)
                    {
                        Unreachable(problem);
                        return;
                    }

                    // The server does not know the profile (or refuses it): the player chooses again.
                    Log.Warning($"game services: {profile.Name} could not be signed in: {Describe(problem)}");
                    _profiles.Remembered = null;
                    SaveProfiles();
                    LookUpAndOpen(problem.Code switch
                    {
                        ErrorCodes.UnknownCredential => LostProfileLine(profile.Name),
                        ErrorCodes.Banned => BannedText(profile.Name),
                        _ => problem.Message,
                    });
                });
            return;
        }

        LookUpAndOpen(null);
    }

    public bool IsSignInOpen => SignInScreen is not null;

    public override void SignOut()
    {
        if (_session is not { } session)
        {
            return;
        }

        Log.Info($"game services: {session.Name} signed out");
        _session = null;
        SessionEnded();
        _profiles.Remembered = null;
        SaveProfiles();
        string token;
        lock (_tokens)
        {
            token = _tokens.GetValueOrDefault(session.PlayerId, session.Token);
            _tokens.Remove(session.PlayerId);
        }

        // The session ends on the server too; when it cannot be told, the session runs out by itself.
        Call(
            async ct =>
            {
                await _client.SendAsync(HttpMethod.Delete, Routes.CurrentSession, token, ct);
                return true;
            },
            _ => { },
            problem => Log.Info($"game services: the server was not told of the sign-out ({Describe(problem)})"));
    }

    /// <summary>Asks the server for the names behind this machine's credentials, then opens the card with them.</summary>
    private void LookUpAndOpen(string? message)
    {
        OnlineSignInOverlay overlay = EnsureSignInScreen();
        overlay.ShowConnecting(HostText);
        string[] credentials = _profiles.Profiles.Select(p => p.Credential).ToArray();
        Call(
            async ct =>
            {
                var found = new List<PlayerProfile?>(credentials.Length);

                // With no profiles yet the empty question still goes: the card shows only once the server answers.
                foreach (string[] chunk in credentials.Length == 0 ? [[]] : credentials.Chunk(Routes.MaxCredentialsPerLookup))
                {
                    ProfileLookupAnswer answer = await _client.PostAsync<ProfileLookupAnswer>(Routes.ProfileLookup, new ProfileLookupRequest(chunk), null, ct);
                    found.AddRange(answer.Profiles);
                }

                return found;
            },
            found =>
            {
                bool changed = false;
                for (int i = 0; i < credentials.Length && i < found.Count; i++)
                {
                    DeviceProfile? profile = _profiles.FindByCredential(credentials[i]);
                    if (profile is null)
                    {
                        continue;
                    }

                    if (found[i] is null && profile.PlayerId is not null)
                    {
                        // Known once, gone from the server now: a new profile of its name takes its place.
                        _lost[DisplayNames.ComparisonKey(profile.Name)] = profile;
                    }

                    if (found[i] is { } known)
                    {
                        if (profile.PlayerId != known.PlayerId || profile.Name != known.DisplayName)
                        {
                            _profiles.Put(profile with { PlayerId = known.PlayerId, Name = known.DisplayName });
                            changed = true;
                        }
                    }
                    else if (profile.PlayerId is null)
                    {
                        // A creation or a link that never reached the server: nothing to keep.
                        _profiles.Remove(profile.Credential);
                        changed = true;
                    }
                }

                if (changed)
                {
                    SaveProfiles();
                }

                _unreachable.Succeeded();
                var known2 = credentials.Select((c, i) => i < found.Count && found[i] is not null ? _profiles.FindByCredential(c) : null)
                    .Where(p => p is not null).Select(p => p!).ToArray();
                ShowPicker(known2, message);
            },
            problem =>
            {
                if (problem.IsUnreachable)
                {
                    Unreachable(problem);
                    return;
                }

                Log.Warning($"game services: the profiles of this machine could not be looked up: {Describe(problem)}");
                ShowPicker(_profiles.Profiles.Where(p => p.PlayerId is not null).ToArray(), problem.Message);
            });
    }

    private void ShowPicker(IReadOnlyList<DeviceProfile> profiles, string? message)
    {
        if (_profiles.SetAsidePath is not null && !_setAsideTold)
        {
            // A damaged profiles file was kept aside at start: the card says so, once, rather than an empty list alone.
            _setAsideTold = true;
            message = message is { Length: > 0 } other ? $"{ProfilesSetAsideNotice} {other}" : ProfilesSetAsideNotice;
        }

        OnlineSignInOverlay overlay = EnsureSignInScreen();
        overlay.ShowPicker(profiles.Select(p => new OnlineSignInOverlay.Profile(p.Credential, p.Name)).ToArray(), HostText);
        Log.Info($"game services: the sign-in card is open with {profiles.Count} profile(s) of this machine for {HostText}");
        if (message is not null)
        {
            overlay.ShowMessage(message);
        }
    }

    // Main thread: whether the card has told of the damaged profiles file.
    private bool _setAsideTold;

    private OnlineSignInOverlay EnsureSignInScreen()
    {
        if (SignInScreen is { } open)
        {
            return open;
        }

        OnlineSignInOverlay overlay = OnlineSignInOverlay.Open(Runtime, Time);
        _signIn = overlay;
        overlay.Picked = profile => PickProfile(overlay, profile.Credential);
        overlay.CreateRequested = name => CreateProfile(overlay, name);
        overlay.LinkRequested = code => RedeemLinkCode(overlay, code);
        overlay.CodeRequested = profile => ShowLinkCode(overlay, profile.Credential);
        overlay.RenameProfileRequested = (profile, name) => RenameProfile(overlay, profile.Credential, name);
        overlay.ForgetRequested = profile => ForgetProfile(overlay, profile.Credential);
        overlay.CancelRequested = () =>
        {
            CloseSignIn();
            _unreachable.Succeeded();
            Answer(() => AnswerSignIn(false, "cancelled", cancelled: true));
        };
        return overlay;
    }

    /// <summary>
    /// The start's sign-in call answered while a sign-in waited for it without a session (main thread):
    /// that sign-in goes on now, without a second call when the first one did not get through.
    /// </summary>
    private void SignInAfterSilentResume(ServicesException? problem)
    {
        if (!_signInWaitsForSilentResume)
        {
            if (problem is { IsRateLimited: true })
            {
                NoteLimit(problem);
            }

            return;
        }

        _signInWaitsForSilentResume = false;
        if (problem is { IsUnreachable: true })
        {
            Unreachable(problem);
            return;
        }

        BeginSignIn();
    }

    private TimeSpan NoteLimit(ServicesException problem)
    {
        TimeSpan wait = problem.RetryAfter ?? TimeSpan.Zero;
        _limitedUntil = Time.GetUtcNow() + wait;
        return wait;
    }

    /// <summary>
    /// The server could not be reached, or it limits this machine's calls: the sign-in answers failure (not
    /// the player's doing), so the menu asks again after its pause, and the card says so and counts down
    /// the pause, or the server's own wait when that is longer.
    /// </summary>
    private void Unreachable(ServicesException problem)
    {
        TimeSpan wait = _unreachable.Failed();
        if (problem.IsRateLimited)
        {
            TimeSpan asked = NoteLimit(problem);
            wait = asked > wait ? asked : wait;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"game services: {HostText} limits sign-ins from here ({problem.Message}); signing in again in {wait.TotalSeconds:0} s"));
        }
        else
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"game services: can't reach {HostText} ({problem.Message}); signing in again in {wait.TotalSeconds:0} s"));
        }

        EnsureSignInScreen().ShowUnreachable(HostText, Time.GetUtcNow() + wait, problem.IsRateLimited);
        AnswerSignIn(false, problem.IsRateLimited ? "the game services limit sign-ins for now" : "the game services cannot be reached");
    }

    private void PickProfile(OnlineSignInOverlay overlay, string credential)
    {
        overlay.SetBusy(true);
        Call(
            ct => ResumeAsync(credential, ct),
            session => FinishSignIn(session, credential),
            problem => CardProblem(overlay, problem, problem.Code switch
            {
                ErrorCodes.UnknownCredential => LostProfileLine(_profiles.FindByCredential(credential)?.Name ?? string.Empty),
                ErrorCodes.Banned => BannedText(_profiles.FindByCredential(credential)?.Name),
                _ => null,
            }));
    }

    /// <summary>What the card tells a player whose profile the game's moderators banned.</summary>
    internal static string BannedText(string? name)
        => (name is { Length: > 0 } ? Engine.UI.Text.Isolate(name) : "This profile") + " is banned from online play by the game's moderators.";

    private void CreateProfile(OnlineSignInOverlay overlay, string name)
    {
        string? valid = DisplayNames.Normalize(name, out string error);
        if (valid is null)
        {
            overlay.ShowMessage(error);
            return;
        }

        _lost.TryGetValue(DisplayNames.ComparisonKey(valid), out DeviceProfile? lost);
        SignInWithNewCredential(
            overlay,
            valid,
            (credential, ct) => _client.PostAsync<SessionAnswer>(Routes.Players, new NewPlayerRequest(credential, valid), null, ct),
            session => lost is null
                ? $"game services: created the profile {session.DisplayName} at {HostText}"
                : $"game services: made {session.DisplayName} again at {HostText}, in place of the profile the server no longer knew",
            lost);
    }

    private void RedeemLinkCode(OnlineSignInOverlay overlay, string code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            overlay.ShowMessage("Enter the link code shown on the other machine.");
            return;
        }

        SignInWithNewCredential(
            overlay,
            string.Empty,
            async (credential, ct) =>
            {
                try
                {
                    return await _client.PostAsync<SessionAnswer>(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(code.Trim(), credential), null, ct);
                }
                catch (ServicesException refused) when (refused.Code == ErrorCodes.InvalidLinkCode)
                {
                    // A code used up by this very request, whose answer was lost: the credential opens the profile.
                    try
                    {
                        return await ResumeAsync(credential, ct);
                    }
                    catch (ServicesException)
                    {
                        throw refused;
                    }
                }
            },
            session => $"game services: {session.DisplayName} joined this machine with a link code",
            signedIn: session =>
            {
                if (session.Carried is { } carried && _linkArrived is { } arrived)
                {
                    Guarded(() => arrived(carried), "what a link code carried");
                }
            });
    }

    /// <summary>
    /// Signs in with a credential made for this request. The credential is on disk before the server hears
    /// of it, so an answer lost on the way can be asked for again; a refusal forgets it again, an
    /// unreachable server does not.
    /// </summary>
    private void SignInWithNewCredential(
        OnlineSignInOverlay overlay, string name, Func<string, CancellationToken, Task<SessionAnswer>> ask, Func<SessionAnswer, string> logLine,
        DeviceProfile? replacing = null, Action<SessionAnswer>? signedIn = null)
    {
        string credential = DeviceCredentials.Create();
        _profiles.Put(new DeviceProfile(credential, null, name, []));
        SaveProfiles();
        overlay.SetBusy(true);
        overlay.ShowMessage(string.Empty);
        Call(
            ct => ask(credential, ct),
            session =>
            {
                Log.Info(logLine(session));

                // A credential made here is a machine new to the profile: everything it adds from now on is its own
                // XP, also when the board's score cannot be loaded before play (a tally first met at a report would
                // count nothing of that report).
                foreach (LeaderboardDefinition board in Config.Leaderboards)
                {
                    _outbox.Adopt(session.PlayerId, board.Id, Session.DeviceOf(credential), 0);
                }
                if (replacing is not null)
                {
                    TakeOver(replacing, session.PlayerId);
                }

                FinishSignIn(session, credential, replaces: replacing?.PlayerId is { } old ? KeyOf(old) : string.Empty);
                signedIn?.Invoke(session);
            },
            problem =>
            {
                if (!problem.IsUnreachable)
                {
                    _profiles.Remove(credential);
                    SaveProfiles();
                }

                CardProblem(overlay, problem, null);
            });
    }

    private Func<string?>? _linkCapture;
    private Action<string>? _linkArrived;

    public override void CarryWithLinkCodes(Func<string?> capture, Action<string> arrived)
    {
        _linkCapture = capture;
        _linkArrived = arrived;
    }

    /// <summary>What a code made now carries (the game's to say), or null; a text too long for a code goes without.</summary>
    private LinkCodeRequest? Carried()
    {
        string? carried = null;
        Guarded(() => carried = _linkCapture?.Invoke(), "what a link code carries");
        if (carried is { Length: > LinkCodeRequest.MaxCarried })
        {
            Log.Warning($"game services: what the link code would carry is {carried.Length} characters, more than a code takes; it carries the profile alone");
            carried = null;
        }

        return carried is null ? null : new LinkCodeRequest(carried);
    }

    private void ShowLinkCode(OnlineSignInOverlay overlay, string credential)
    {
        DeviceProfile? profile = _profiles.FindByCredential(credential);
        if (profile is null)
        {
            return;
        }

        overlay.SetBusy(true);
        LinkCodeRequest? carried = Carried();
        Call(
            async ct =>
            {
                SessionAnswer session = await ResumeAsync(credential, ct);
                return await _client.PostAsync<LinkCodeAnswer>(Routes.LinkCodes, carried, session.SessionToken, ct);
            },
            code =>
            {
                Log.Info($"game services: a link code for {profile.Name} was shown");
                overlay.SetBusy(false);
                overlay.ShowLinkCode(profile.Name, code.Code, TimeZoneInfo.ConvertTime(code.ExpiresAt, TimeZone));
            },
            problem => CardProblem(overlay, problem, null));
    }

    /// <summary>
    /// Sends a new name for one of the card's profiles to the server; the card shows the list again with the
    /// name the server took, or tells the refusal in plain words with the name left as it was.
    /// </summary>
    private void RenameProfile(OnlineSignInOverlay overlay, string credential, string name)
    {
        if (_profiles.FindByCredential(credential) is not { } profile)
        {
            return;
        }

        string? valid = DisplayNames.Normalize(name, out string error);
        if (valid is null)
        {
            overlay.ShowMessage(error);
            return;
        }

        string was = Engine.UI.Text.Isolate(profile.Name);
        if (valid == profile.Name)
        {
            overlay.ShowMessage($"{was} already has that name. Type the new name, then Save.");
            return;
        }

        overlay.SetBusy(true);
        overlay.ShowMessage(string.Empty);
        Call(
            async ct =>
            {
                SessionAnswer session = await ResumeAsync(credential, ct);
                return await _client.SendAsync<PlayerProfile>(HttpMethod.Put, Routes.MyName, new RenameRequest(valid), session.SessionToken, ct);
            },
            renamed =>
            {
                Log.Info($"game services: {profile.Name} is now called {renamed.DisplayName} at {HostText}");
                if (_profiles.FindByCredential(credential) is { } kept)
                {
                    _profiles.Put(kept with { PlayerId = renamed.PlayerId, Name = renamed.DisplayName });
                    SaveProfiles();
                }

                if (_session is { } session && session.Credential == credential)
                {
                    _session = session with { Name = renamed.DisplayName };
                }

                _names[renamed.PlayerId] = renamed.DisplayName;
                if (SignInScreen == overlay)
                {
                    ShowPicker(StillShown(overlay), null);
                    overlay.ShowNote($"{was} is now called {Engine.UI.Text.Isolate(renamed.DisplayName)}.");
                }
            },
            problem => CardProblem(overlay, problem, problem.Code switch
            {
                ErrorCodes.RenameNotOffered => $"{was} keeps its name: the server lets a name be chosen once, and again only after the game's moderators reset it.",
                ErrorCodes.NameTaken => $"{problem.Message} Try another name.",
                ErrorCodes.UnknownCredential => LostProfileLine(profile.Name),
                ErrorCodes.Banned => BannedText(profile.Name),
                _ when problem.IsUnreachable => $"Can't reach the game services at {HostText}, so {was} keeps its name for now. Try again when the server is back.",
                _ => null,
            }));
    }

    /// <summary>
    /// Forgets one of the card's profiles on this machine (the server has it still): a copy of its entry is
    /// written first, then it leaves the profiles file; the other profiles are not touched.
    /// </summary>
    private void ForgetProfile(OnlineSignInOverlay overlay, string credential)
    {
        if (_profiles.FindByCredential(credential) is not { } profile)
        {
            return;
        }

        string name = Engine.UI.Text.Isolate(profile.Name);
        if (_session is { } session && session.Credential == credential)
        {
            overlay.ShowMessage($"{name} is signed in. Sign out first to forget it on this machine.");
            return;
        }

        overlay.SetBusy(true);
        string path = _profiles.FilePath;
        string server = _options.Server.AbsoluteUri;
        DateTimeOffset now = Time.GetUtcNow();
        Run(_ =>
        {
            try
            {
                string copy = DeviceProfiles.KeepForgotten(path, server, profile, now);
                MainThread.Post(() => Forgotten(overlay, profile, copy));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MainThread.Post(() =>
                {
                    Log.Error($"game services: {profile} was not forgotten: its copy could not be written ({e.Message})");
                    if (!overlay.IsDestroyed)
                    {
                        overlay.SetBusy(false);
                        overlay.ShowMessage($"{name} was not forgotten: the data folder cannot be written to. Nothing has changed.");
                    }
                });
            }

            return Task.CompletedTask;
        });
    }

    private void Forgotten(OnlineSignInOverlay overlay, DeviceProfile profile, string copy)
    {
        _profiles.Remove(profile.Credential);
        if (profile.PlayerId is { } id && _profiles.Remembered == id)
        {
            _profiles.Remembered = null;
        }

        _lost.Remove(DisplayNames.ComparisonKey(profile.Name));
        SaveProfiles();
        Log.Info($"game services: {profile} was forgotten on this machine; its entry is kept in {copy}");
        if (SignInScreen == overlay)
        {
            ShowPicker(StillShown(overlay), null);
            overlay.ShowNote($"{Engine.UI.Text.Isolate(profile.Name)} is forgotten here and stays on the server. A copy is kept in the data folder's {DeviceProfiles.ForgottenFolder} folder.");
        }
    }

    /// <summary>The card's profiles that this machine still has, as they stand now.</summary>
    private DeviceProfile[] StillShown(OnlineSignInOverlay overlay)
        => overlay.ShownProfiles.Select(p => _profiles.FindByCredential(p.Credential)).Where(p => p is not null).Select(p => p!).ToArray();

    private void CardProblem(OnlineSignInOverlay overlay, ServicesException problem, string? text)
    {
        Log.Warning($"game services: sign-in step failed: {Describe(problem)}");
        if (!overlay.IsDestroyed)
        {
            overlay.SetBusy(false);
            overlay.ShowMessage(text ?? (problem.IsRateLimited
                ? $"The game services at {HostText} are busy with this machine's calls. Try again in a moment."
                : problem.IsUnreachable ? $"Can't reach the game services at {HostText}. Try again." : problem.Message));
        }
    }

    /// <summary>
    /// Makes the signed-in profile, which the server no longer knows, again under its name with a new
    /// credential, and signs it in in its place: its kept scores and unlocks go to the new profile, and the
    /// game hears that the new profile takes the old one's place, so its records stay with it.
    /// </summary>
    public override void MakeProfileAgain(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_session is not { } old || !_unknownPlayers.Contains(old.PlayerId))
        {
            Answer(() => callback(false, "The server knows this profile; there is nothing to make again."));
            return;
        }

        string credential = DeviceCredentials.Create();
        _profiles.Put(new DeviceProfile(credential, null, old.Name, []));
        SaveProfiles();
        Call(
            ct => _client.PostAsync<SessionAnswer>(Routes.Players, new NewPlayerRequest(credential, old.Name), null, ct),
            session =>
            {
                if (_session?.PlayerId != old.PlayerId)
                {
                    // Signed out meanwhile: the new profile is on the card, the old one stays as it was.
                    callback(false, "You signed out meanwhile.");
                    return;
                }

                if (_profiles.FindByCredential(old.Credential) is { } gone)
                {
                    TakeOver(gone, session.PlayerId);
                }

                Log.Info($"game services: made {session.DisplayName} again at {HostText}, in place of the profile the server no longer knew");
                FinishSignIn(session, credential, replaces: KeyOf(old.PlayerId));
                callback(true, string.Empty);
            },
            problem =>
            {
                if (!problem.IsUnreachable)
                {
                    _profiles.Remove(credential);
                    SaveProfiles();
                }

                Log.Warning($"game services: {old.Name} could not be made again: {Describe(problem)}");
                callback(false, problem.IsUnreachable ? $"Can't reach the game services at {HostText}. Try again." : problem.Message);
            });
    }

    /// <summary>The card's line for a profile the server no longer knows.</summary>
    private static string LostProfileLine(string name) => name.Length == 0
        ? "The server no longer knows this profile: create it again to keep its XP."
        : $"The server no longer knows {Engine.UI.Text.Isolate(name)}: create {Engine.UI.Text.Isolate(name)} again to keep its XP.";

    /// <summary>
    /// A new profile takes the place of <paramref name="old"/>, which the server no longer knows: the scores
    /// and unlocks kept for it go to <paramref name="playerId"/>, and its dead credential is dropped.
    /// </summary>
    private void TakeOver(DeviceProfile old, string playerId)
    {
        if (old.PlayerId is { } oldId)
        {
            foreach (UnsentScore kept in _outbox.Unsent.Where(u => u.PlayerId == oldId).ToArray())
            {
                _outbox.Record(playerId, kept.LeaderboardId, kept.Score);
                _outbox.Delivered(kept);
            }

            foreach (UnsentUnlock kept in _outbox.UnsentUnlocks.Where(u => u.PlayerId == oldId).ToArray())
            {
                _outbox.RecordUnlock(playerId, kept.AchievementId);
                _outbox.UnlockDelivered(kept);
            }

            _unknownPlayers.Remove(oldId);
            _heldBackPlayers.Remove(oldId);
        }

        _lost.Remove(DisplayNames.ComparisonKey(old.Name));
        _profiles.Remove(old.Credential);
    }

    // Main thread: this machine's profiles the server no longer knows, by their name's comparison key.
    private readonly Dictionary<string, DeviceProfile> _lost = new(StringComparer.Ordinal);

    private void FinishSignIn(SessionAnswer answer, string credential, string replaces = "")
    {
        DeviceProfile profile = _profiles.FindByCredential(credential) ?? new DeviceProfile(credential, answer.PlayerId, answer.DisplayName, []);
        _profiles.Put(profile with { PlayerId = answer.PlayerId, Name = answer.DisplayName });
        _profiles.Remembered = answer.PlayerId;
        string? last = _profiles.LastSignedIn;
        _profiles.LastSignedIn = answer.PlayerId;
        SaveProfiles();
        lock (_tokens)
        {
            _tokens[answer.PlayerId] = answer.SessionToken;
        }

        // Signed in again: a ban found by an earlier delivery has been lifted, and its kept scores go.
        _bannedPlayers.Remove(answer.PlayerId);
        _session = new Session(answer.PlayerId, answer.DisplayName, answer.SessionToken, credential);
        _names[answer.PlayerId] = answer.DisplayName;
        _unreachable.Succeeded();
        Log.Info($"game services: signed in as {answer.DisplayName} at {HostText}");
        ProfileSignedIn(KeyOf(answer.PlayerId), last is null ? string.Empty : KeyOf(last), replaces);
        CloseSignIn();
        AnswerSignIn(true, string.Empty);
        DeliverSoon(immediate: true);
        if (answer.NameReset)
        {
            OfferRename(answer.DisplayName);
        }
    }

    // Main thread: the card offering a new name after the moderators reset the player's, while it is open.
    private OnlineSignInOverlay? _rename;

    /// <summary>The card offering a new name, while it is open (after a sign-in that said the name was reset).</summary>
    internal OnlineSignInOverlay? RenameScreen => _rename is { IsDestroyed: false } open ? open : null;

    /// <summary>
    /// The moderators reset the player's name: a card tells them the name given and lets them choose
    /// another (the server takes it while the reset stands) or keep it; kept, the next sign-in offers it again.
    /// </summary>
    private void OfferRename(string given)
    {
        Log.Info($"game services: the moderators reset the name of this profile to {given}; offering a new one");
        RenameScreen?.Close();
        OnlineSignInOverlay card = OnlineSignInOverlay.Open(Runtime, Time);
        _rename = card;
        card.ShowRename(given, HostText);
        card.KeepRequested = () =>
        {
            card.Close();
            _rename = null;
        };
        card.RenameRequested = name =>
        {
            string? valid = DisplayNames.Normalize(name, out string error);
            if (valid is null)
            {
                card.ShowMessage(error);
                return;
            }

            if (_session is not { } session)
            {
                card.Close();
                return;
            }

            card.SetBusy(true);
            Call(
                ct => WithSessionAsync(session, t => _client.SendAsync<PlayerProfile>(HttpMethod.Put, Routes.MyName, new RenameRequest(valid), t, ct), ct),
                profile =>
                {
                    Log.Info($"game services: {given} is now called {profile.DisplayName}");
                    if (_profiles.FindByCredential(session.Credential) is { } kept)
                    {
                        _profiles.Put(kept with { Name = profile.DisplayName });
                        SaveProfiles();
                    }

                    if (_session == session)
                    {
                        _session = session with { Name = profile.DisplayName };
                    }

                    _names[profile.PlayerId] = profile.DisplayName;
                    card.Close();
                    _rename = null;
                },
                problem =>
                {
                    card.SetBusy(false);
                    card.ShowMessage(problem.IsUnreachable ? $"Can't reach the game services at {HostText}. Try again." : problem.Message);
                });
        };
    }

    /// <summary>The remembered player, signed in silently at start.</summary>
    private void StartSession(SessionAnswer answer, string credential) => FinishSignIn(answer, credential);

    private void CloseSignIn()
    {
        SignInScreen?.Close();
        _signIn = null;
    }
}
