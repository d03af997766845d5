/*
 * Builds the achievements screen in one pass from the configured list and the states handed to
 * Open. Nothing is refreshed afterwards: the component keeps no state, and showing newer progress
 * takes another Open. The Close button destroys the root object, and the whole screen goes with
 * it.
 */
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>The platform's achievements screen: every achievement with its state, unlock time and description.</summary>
internal sealed class AchievementsOverlay : Component
{
    public const string ObjectName = "GameServicesAchievements";

    /// <summary>
    /// A problem text takes the place of the unlocked count, in the error colour; the rows are
    /// still drawn from whatever states were passed.
    /// </summary>
    public static AchievementsOverlay Open(Runtime runtime, GameServicesConfig config, IReadOnlyDictionary<string, AchievementState> states, string? problem, TimeZoneInfo zone)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        PlatformLook.CardPanel(root, 0, 0, 490, 840);
        AchievementsOverlay overlay = root.AddComponent(new AchievementsOverlay());

        // Counts over the configured achievements, so a state with an unknown id cannot push the
        // count past the total.
        int unlocked = config.Achievements.Count(a => states.TryGetValue(a.Id, out AchievementState? s) && s.IsUnlocked);
        PlatformLook.Label(root, "Title", 0, 368, 420, 50, "Achievements", 34, PlatformLook.Ink, FontWeight.Black);
        string summary = problem ?? string.Create(CultureInfo.InvariantCulture, $"{unlocked} of {config.Achievements.Count} unlocked");
        PlatformLook.Label(root, "Summary", 0, 328, 420, 28, summary, 18, problem is null ? PlatformLook.InkDim : PlatformLook.Error, FontWeight.Bold);

        const float rowHeight = 112f;
        // Up to four rows sit 122 apart; from five on they share 590 units, so five are 118 apart.
        float spacing = Math.Min(122f, 590f / Math.Max(1, config.Achievements.Count));
        // Leaves a gap of at least 8 between rows: eight rows are 73.75 apart, giving (73.75 - 8)
        // / 112, about 0.59. Only heights, vertical offsets and the medal shrink, not the font
        // sizes.
        float scale = Math.Min(1f, (spacing - 8f) / rowHeight);
        for (int i = 0; i < config.Achievements.Count; i++)
        {
            AchievementDefinition a = config.Achievements[i];
            // An achievement without a state stays null here and shows as locked.
            states.TryGetValue(a.Id, out AchievementState? state);
            bool done = state?.IsUnlocked ?? false;
            float y = 248 - (i * spacing);
            Image row = PlatformLook.Panel(root, "Achievement", 0, y, 446, rowHeight * scale, done ? PlatformLook.AccentSoft : PlatformLook.Row, 18);
            GameObject r = row.GameObject;
            PlatformLook.Medal(r, -172, 0, 70 * scale, done);
            PlatformLook.Label(r, "Name", 38, 28 * scale, 300, 32, a.Title, 22, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            PlatformLook.Label(r, "Description", 38, 0, 300, 26, a.Description, 17, PlatformLook.InkDim, FontWeight.Regular, TextAlign.Left);
            // An unlocked state must carry its unlock time, or reading Value throws. Progress is
            // rounded to a whole percent, and zero shows plain "Locked".
            string when = done
                ? "Unlocked " + TimeZoneInfo.ConvertTimeFromUtc(state!.UnlockedAtUtc!.Value, zone).ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture)
                : state is { Progress: > 0 } ? string.Create(CultureInfo.InvariantCulture, $"Locked · {state.Progress:0}%") : "Locked";
            PlatformLook.Label(r, "State", 38, -28 * scale, 300, 24, when, 16, done ? PlatformLook.Success : PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        }

        PlatformLook.Button(root, "Close", 0, -362, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)).IsCancel = true;
        return overlay;
    }
}
