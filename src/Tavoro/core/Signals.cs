using Engine.Injection;

/// <summary>A leaderboard post request: score, leaderboard id, optional callback once the platform answered.</summary>
public sealed class AddScoreSignal : Signal<long, string, Action?>
{
}

/// <summary>A counted tap, with the score after it.</summary>
public sealed class ClickOnSignal : Signal<long>
{
}

/// <summary>A menu command; the menu passes a <c>MenuUIStates</c> value.</summary>
public sealed class MenuUiSignal : Signal<object>
{
}
