using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Injection;
using Engine.UI;
using static ProjectContextSO;
using CustomPopupFactory = Tavoro.Script.UI.CustomPopup.Factory;

/// <summary>
/// The menu: holds the player at the sign-in gate, loads the player's leaderboard score and reconciles it
/// with the one saved on the device, and acts on the menu's commands (<see cref="MenuUiSignal"/>). The
/// menu's extras (reward popup, sharing, store page, reminder) join in through the partial steps below.
/// </summary>
public sealed partial class MenuManager : Component
{
    public const string Singin = "SignIn";
    public const string SingOut = "SignOut";
    public const string SceneName = "Play";

    private const string LoadingPopupId = nameof(Tavoro.Script.UI.CustomPopup);

    public Button Achivment = null!;
    public Button LeaderBoard = null!;
    public Button Play = null!;
    public Button SignIn = null!;
    public Button Store = null!;
    public Button ShareImage = null!;
    public Button GoToMarket = null!;
    public Button BubbleMode = null!;
    public Text SignInText = null!;
    public Text Score = null!;
    public GameObject BackGround = null!;
    public GameObject LoadingBar = null!;

    [Inject]
    private PlayServises PlayServises = null!;

    [Inject]
    private MenuUiSignal MenuUiSignal = null!;

    [Inject]
    private GlobalHolder Holder = null!;

    [Inject]
    private LocalSave LocalSave = null!;

    [Inject]
    private Popupscreator Popupscreator = null!;

    [Inject]
    private CustomPopupFactory CustomPopup = null!;

    private bool IsSignedIng;
    private readonly RetryBackoff _retryBackoff = new();
    private Coroutine? _retry;

    /// <summary>True while the score held in the game state is shown without loading it again.</summary>
    public bool ShowsHeldScore => IsSignedIng;

    /// <summary>The pause before the next request when the platform fails again on its own, in seconds.</summary>
    public float RetryDelay => (float)_retryBackoff.Upcoming.TotalSeconds;

    protected override void Start()
    {
        if (PlayServises.CheckStatuse())
        {
            SignInText.Content = SingOut;
            IsSignedIng = true;
        }

        MenuUiSignal.Listen(States);
        WireRewardHandler();
        AttachButtons();
        ScheduleReminder();
        LoadingBar.SetActive(true);
        ButtonActivator();
    }

    protected override void OnDestroy()
    {
        MenuUiSignal.Unlisten(States);
        UnwireRewardHandler();
    }

    private void AttachButtons()
    {
        Achivment.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.achivment));
        BubbleMode.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.bubble));
        LeaderBoard.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.leaderboard));
        Play.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.play));
        SignIn.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.signin));
        Store.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.store));
        AttachGoToMarket();
        ShareImage.OnClick.AddListener(() => MenuUiSignal.Fire(MenuUIStates.share));
    }

    /// <summary>The sign-in gate: the held score, a leaderboard load, or the signed-out layout and a sign-in request.</summary>
    private void ButtonActivator()
    {
        if (IsDestroyed)
        {
            // A platform answer that arrives after the menu has gone has nothing left to lay out.
            return;
        }

        bool signedIn = PlayServises.CheckStatuse();
        if (signedIn && IsSignedIng)
        {
            Runtime.Log.Info("sing in instant");
            Score.SetNumber(Holder.Score);
            SignInText.Content = SingOut;
            LoadingBar.SetActive(false);
            ShowBubbleMode();
            return;
        }

        if (signedIn)
        {
            Runtime.Log.Info("sing in");
            PlayServises.LoadScore(GPGSIds.leaderboard_top_clicker, (score, rank) =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                AfterSignIn(score, rank);
                ShowSignedInMenu();
            });
            return;
        }

        Score.Content = string.Empty;
        Achivment.GameObject.SetActive(false);
        GoToMarket.GameObject.SetActive(false);
        Play.GameObject.SetActive(false);
        BubbleMode.GameObject.SetActive(false);
        LeaderBoard.GameObject.SetActive(false);
        Store.GameObject.SetActive(false);
        PlayServises.SignIn(AfterGateSignIn, AfterGateSignInFailed);
        SignIn.Interactable = true;
        SignInText.Content = Singin;
        LoadingBar.SetActive(false);
        ShareImage.GameObject.SetActive(false);
        IsSignedIng = false;
        if (!Popupscreator.HasPopup(LoadingPopupId))
        {
            Tavoro.Script.UI.CustomPopup popup = CustomPopup.Create();
            popup.TextUi.Content = "Loading...";
            Popupscreator.ShowPopup(popup);
        }
    }

    private void AfterGateSignIn()
    {
        _retryBackoff.Succeeded();
        ButtonActivator();
    }

    /// <summary>
    /// The gate asks again after every failed sign-in: at once when the player cancelled, after a pause
    /// that doubles from 1 s up to 30 s (<see cref="RetryBackoff"/>) when the platform failed without the player.
    /// </summary>
    private void AfterGateSignInFailed()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (PlayServises.LastSignInCancelled)
        {
            _retryBackoff.Succeeded();
            ButtonActivator();
            return;
        }

        if (_retry is not null)
        {
            // One pending request is enough; it asks for everybody who is waiting.
            return;
        }

        float delay = (float)_retryBackoff.Failed().TotalSeconds;
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"sign-in failed without the player; asking again in {delay:0.#} s"));
        _retry = StartCoroutine(RetryAfter(delay));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _retry = null;
        if (!PlayServises.CheckStatuse())
        {
            ButtonActivator();
        }
    }

    /// <summary>Reconciles the loaded leaderboard score with the device: a non-zero leaderboard score wins.</summary>
    private void AfterSignIn(long score, int rank)
    {
        Holder.Score = score;
        Holder.Rank = rank;
        if (score == 0 && LocalSave.LoadData<GlobalHolder>(Constant.SavedScore) is { } saved)
        {
            Holder.Score = saved.Score;
            Holder.Rank = saved.Rank;
            ShowScoreOrNothing(Holder.Score);
            IsSignedIng = Holder.Score > 0;
            return;
        }

        LocalSave.SaveData(Holder, Constant.SavedScore);
        ShowScoreOrNothing(score);
        IsSignedIng = score > 0;
    }

    private void ShowScoreOrNothing(long score)
    {
        if (score <= 0)
        {
            Score.Content = string.Empty;
        }
        else
        {
            Score.SetNumber(score);
        }
    }

    private void ShowSignedInMenu()
    {
        Achivment.GameObject.SetActive(true);
        Play.GameObject.SetActive(true);
        BubbleMode.GameObject.SetActive(true);
        LeaderBoard.GameObject.SetActive(true);
        ShowExtrasButtons();
        SignIn.Interactable = true;
        SignInText.Content = SingOut;
        LoadingBar.SetActive(false);
        if (Popupscreator.HasPopup(LoadingPopupId))
        {
            Popupscreator.RemovePopUp(LoadingPopupId);
        }

        ShowBubbleMode();
    }

    private void ShowBubbleMode()
    {
        Play.Interactable = true;
        BubbleMode.Interactable = true;
        if (Play.TargetGraphic is { } play)
        {
            play.RaycastTarget = true;
        }

        if (BubbleMode.TargetGraphic is { } bubble)
        {
            bubble.RaycastTarget = true;
        }
    }

    private void States(object state)
    {
        if (state is not MenuUIStates command || command < MenuUIStates.play || command > MenuUIStates.share)
        {
            return;
        }

        switch (command)
        {
            case MenuUIStates.play:
                Holder.Mode = Mode.normal;
                Runtime.Scenes.LoadScene(SceneName);
                break;
            case MenuUIStates.bubble:
                Holder.Mode = Mode.bubble;
                Runtime.Scenes.LoadScene(SceneName);
                break;
            case MenuUIStates.achivment:
                PlayServises.ShowAchivmentUI();
                break;
            case MenuUIStates.leaderboard:
                PlayServises.ShowLeaderBoard();
                break;
            case MenuUIStates.store:
                OpenStore();
                break;
            case MenuUIStates.signin:
                PlayServises.SignIn(ButtonActivator, AfterSignOut);
                SignIn.Interactable = false;
                break;
            case MenuUIStates.share:
                StartShare();
                break;
        }
    }

    /// <summary>The sign-out callback of the sign-in command: the signed-out layout, then a zeroed record that is not saved.</summary>
    private void AfterSignOut()
    {
        if (IsDestroyed)
        {
            return;
        }

        ButtonActivator();
        Holder.Score = 0;
        Holder.Rank = 0;
        Holder.PreScore = 0;
    }

    // The menu's extras implement these in a file of their own; each must exist, or the build fails.

    /// <summary>Start step 3: the reward popup's handler.</summary>
    private partial void WireRewardHandler();

    /// <summary>Start step 4: the store-page button's handlers.</summary>
    private partial void AttachGoToMarket();

    /// <summary>Start step 5: the comeback reminder.</summary>
    private partial void ScheduleReminder();

    /// <summary>The signed-in layout: show <see cref="Store"/>, <see cref="GoToMarket"/> and <see cref="ShareImage"/>.</summary>
    private partial void ShowExtrasButtons();

    /// <summary>The store command: the reward popup.</summary>
    private partial void OpenStore();

    /// <summary>The share command: the share routine.</summary>
    private partial void StartShare();

    /// <summary>The destroy step, after the command signal: undo the reward wiring.</summary>
    private partial void UnwireRewardHandler();
}
