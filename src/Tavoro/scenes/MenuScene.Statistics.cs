using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

public static partial class MenuScene
{
    /// <summary>The STATS pill, at the top between the settings and the sound switch.</summary>
    private static partial void BuildStatistics(MenuParts parts)
    {
        Button open = Ui.Button(parts.Canvas, "StatisticsOpen", 0, 450, 132, 40, string.Empty, PillFill, radius: 20);
        Decorate(open, Palette.CardBorder, 2);
        Layout.Label(open.GameObject, "Caption", 0, 0, 116, 30, "STATS", 15, Palette.Text, FontWeight.Black);
        StatisticsButton button = parts.Scene.CreateObject(nameof(StatisticsButton)).AddComponent<StatisticsButton>();
        (button.Open, button.Menu) = (open, parts.Manager);

        // The statistics the game services keep for the profile come in once the score is settled.
        parts.Scene.CreateObject(nameof(StatisticsFetch)).AddComponent<StatisticsFetch>().Menu = parts.Manager;

        // What an export or import asked for on the command line says, over the extras' row.
        ProfileRequestRunner runner = parts.Scene.CreateObject(nameof(ProfileRequestRunner)).AddComponent<ProfileRequestRunner>();
        runner.Menu = parts.Manager;
        runner.Toast = ToastLayout.Build(parts.Canvas, "ProfileToast", 0, -280, 520, Palette.Text, 17f);
        runner.Toast.ShowSeconds = 6f;
    }
}
