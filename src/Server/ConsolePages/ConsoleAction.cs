/*
 * Keeps the fixed catalogue of moderation actions that the console can show and run. The action
 * endpoints look an address segment up with Find; a hit supplies the wording of the form, and its
 * Key then selects the moderation call in ConsoleEndpoints.ActAsync. The flags only describe an
 * action: ActAsync decides by Key, not by them, which form fields it reads.
 */
namespace Server.ConsolePages;

/// <summary>A moderation action as the console offers it: its address segment (the audit's action name), its words, and what it asks for.</summary>
public sealed record ConsoleAction(string Key, string Title, string Button, string Explanation, bool Selection = false, bool Target = false, bool NewName = false, bool Danger = false)
{
    /// <summary>
    /// An entry added here is reachable at once through both action routes. ActAsync needs a
    /// matching switch arm too, because its last arm runs a name reset for whatever key it does not
    /// name.
    /// </summary>
    public static readonly IReadOnlyList<ConsoleAction> All =
    [
        new(Moderation.ModerationActions.Hide, "Hide from the boards", "Hide this player",
            "Their scores leave every board, span, page and rank at once, on every instance; everyone below moves up. They still see their own entry, marked hidden.", Danger: true),
        new(Moderation.ModerationActions.Unhide, "Show on the boards again", "Show this player again",
            "Their scores come back where they place them (unless they are banned)."),
        new(Moderation.ModerationActions.Ban, "Ban", "Ban this player",
            "Their sessions and link codes end at once on every instance, signing in answers \"banned\", and their scores are hidden.", Danger: true),
        new(Moderation.ModerationActions.Unban, "Lift the ban", "Lift the ban",
            "They may sign in again; their scores come back unless they are also hidden."),
        new(Moderation.ModerationActions.RemoveScores, "Remove scores", "Remove these scores",
            "The chosen scores are deleted: every period of the chosen spans. This cannot be undone.", Selection: true, Danger: true),
        new(Moderation.ModerationActions.LowerScores, "Lower scores", "Lower these scores",
            "The chosen scores above the new value are set to it; lowering the all-time score lowers that board's week and day scores above it too.", Selection: true, Target: true, Danger: true),
        new(Moderation.ModerationActions.ResetName, "Reset the name", "Reset the name",
            "The name is replaced (by the one given, or a plain \"Player\" name), and the player is asked to choose again at their next sign-in.", NewName: true, Danger: true),
    ];

    /// <summary>
    /// The match is exact, case included. Null means no such action, which the endpoints answer
    /// with a 404 page.
    /// </summary>
    public static ConsoleAction? Find(string key) => All.FirstOrDefault(a => a.Key == key);
}
