/// <summary>The menu's commands, carried by <see cref="MenuUiSignal"/>.</summary>
public enum MenuUIStates
{
    play = 0,
    bubble = 1,
    achivment = 2,
    leaderboard = 3,
    store = 4,
    signin = 5,
    share = 6,
}
