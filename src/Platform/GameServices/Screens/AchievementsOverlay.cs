using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's achievements screen: every achievement with its state, unlock time and description;
/// a locked one that is a score to reach shows how far the player's best score has come, in numbers and a bar.
/// </summary>
internal sealed class AchievementsOverlay : Component
{
    public const string ObjectName = "GameServicesAchievements";

    public static AchievementsOverlay Open(Runtime runtime, GameServicesConfig config, IReadOnlyDictionary<string, AchievementState> states, string? problem, TimeZoneInfo zone, IReadOnlyDictionary<string, long>? bestScores = null)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        PlatformLook.CardPanel(root, 0, 0, 490, 840);
        AchievementsOverlay overlay = root.AddComponent(new AchievementsOverlay());

        int unlocked = config.Achievements.Count(a => states.TryGetValue(a.Id, out AchievementState? s) && s.IsUnlocked);
        PlatformLook.Label(root, "Title", 0, 368, 420, 50, "Achievements", 34, PlatformLook.Ink, FontWeight.Black);
        string summary = problem ?? string.Create(CultureInfo.InvariantCulture, $"{unlocked} of {config.Achievements.Count} unlocked");
        PlatformLook.Label(root, "Summary", 0, 328, 420, 28, summary, 18, problem is null ? PlatformLook.InkDim : PlatformLook.Error, FontWeight.Bold);

        const float rowHeight = 112f;
        float spacing = Math.Min(122f, 590f / Math.Max(1, config.Achievements.Count));
        float scale = Math.Min(1f, (spacing - 8f) / rowHeight);
        for (int i = 0; i < config.Achievements.Count; i++)
        {
            AchievementDefinition a = config.Achievements[i];
            states.TryGetValue(a.Id, out AchievementState? state);
            bool done = state?.IsUnlocked ?? false;
            float y = 248 - (i * spacing);
            Image row = PlatformLook.Panel(root, "Achievement", 0, y, 446, rowHeight * scale, done ? PlatformLook.AccentSoft : PlatformLook.Row, 18);
            GameObject r = row.GameObject;
            PlatformLook.Medal(r, -172, 0, 70 * scale, done);
            PlatformLook.Label(r, "Name", 38, 28 * scale, 300, 32, a.Title, 22, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            PlatformLook.Label(r, "Description", 38, 0, 300, 26, a.Description, 17, PlatformLook.InkDim, FontWeight.Regular, TextAlign.Left);
            long? best = !done && a.Goal is { Score: > 0 } goal && bestScores is not null && bestScores.TryGetValue(goal.Leaderboard, out long b) ? Math.Clamp(b, 0, goal.Score) : null;
            string when = done
                ? "Unlocked " + TimeZoneInfo.ConvertTimeFromUtc(state!.UnlockedAtUtc!.Value, zone).ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture)
                : best is { } reached ? string.Create(CultureInfo.InvariantCulture, $"Locked · {reached:N0} / {a.Goal!.Score:N0}")
                : state is { Progress: > 0 } ? string.Create(CultureInfo.InvariantCulture, $"Locked · {state.Progress:0}%") : "Locked";
            PlatformLook.Label(r, "State", best is null ? 38 : -17, -28 * scale, best is null ? 300 : 190, 24, when, 16, done ? PlatformLook.Success : PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
            if (best is { } shown)
            {
                ProgressBar(r, 145, -28 * scale, 110, shown / (float)a.Goal!.Score);
            }
        }

        PlatformLook.Back(PlatformLook.Button(root, "Close", 0, -362, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)));
        return overlay;
    }

    /// <summary>A thin bar at (<paramref name="x"/>, <paramref name="y"/>), filled from the left to <paramref name="share"/> (0 to 1).</summary>
    private static void ProgressBar(GameObject parent, float x, float y, float width, float share)
    {
        Image track = PlatformLook.Panel(parent, "Progress", x, y, width, 10, PlatformLook.Neutral, 5, PlatformLook.NeutralDark);
        float filled = Math.Clamp(share, 0f, 1f) * width;
        if (filled >= 1f)
        {
            PlatformLook.Panel(track.GameObject, "Reached", (filled - width) / 2f, 0, filled, 10, PlatformLook.Accent, 5, PlatformLook.AccentDark);
        }
    }
}
