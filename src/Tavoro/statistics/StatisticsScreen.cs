using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Engine.UI;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using Tavoro.Script.Transfer;

/// <summary>
/// The statistics card's controller: shows the signed-in profile's all-time figures, summed over every
/// machine it played on, as they stand now. DONE, the × and Escape close the card.
/// </summary>
public sealed class StatisticsScreen : Component
{
    /// <summary>What a figure shows before anything was counted for it.</summary>
    public const string Never = "\u2014";

    /// <summary>What IMPORT says where the desktop offers no file dialog.</summary>
    public const string NoDialog = "No file dialog on this desktop: start the game with --import FILE";

    public Text Taps = null!;
    public Text BubblesBurst = null!;
    public Text Rewards = null!;
    public Text RewardXp = null!;
    public Text TimePlayed = null!;
    public Text BestSecond = null!;
    public Text BestTenSeconds = null!;
    public Text DaysPlayed = null!;
    public Text FirstPlayed = null!;
    public Button Export = null!;
    public Button Import = null!;
    public Button Done = null!;
    public Button Close = null!;

    /// <summary>Where the outcome of an export or import shows; set by the layout.</summary>
    public GameToast Toast = null!;

    /// <summary>The card itself (the layout's panel), for what else is placed on it.</summary>
    public GameObject Card = null!;

    [Inject]
    private StatisticsKeeper Statistics = null!;

    [Inject]
    private ProfileTransfer Transfer = null!;

    [Inject]
    private ExportFolder ExportFolder = null!;

    [Inject]
    private IFileDialog FileDialog = null!;

    [Inject]
    private ILog Log = null!;

    /// <summary>Told after an import has run (the menu shows the score it settled on).</summary>
    public Action? Imported { get; set; }

    /// <summary>Told when the card has closed (the menu gives the focus ring back to its button).</summary>
    public Action? Closed { get; set; }

    protected override void Start()
    {
        Export.OnClick.AddListener(ExportProfile);
        Import.OnClick.AddListener(ImportProfile);
        Done.OnClick.AddListener(CloseCard);
        Close.OnClick.AddListener(CloseCard);
        Refresh();
    }

    /// <summary>Shows the figures as they stand now.</summary>
    public void Refresh()
    {
        StatisticsTotals totals = Statistics.Totals();
        Show(Taps, Count(totals.Taps));
        Show(BubblesBurst, Count(totals.BubblesBurst));
        Show(Rewards, Count(totals.Rewards));
        Show(RewardXp, totals.Rewards == 0 ? string.Empty : "+" + Count(totals.RewardXp) + " XP from them");
        Show(TimePlayed, Duration(totals.Seconds));
        Show(BestSecond, Count(totals.BestSecond));
        Show(BestTenSeconds, Count(totals.BestTenSeconds));
        Show(DaysPlayed, Count(totals.DaysPlayed));
        Show(FirstPlayed, Day(totals.FirstPlayed));
    }

    /// <summary>A count with its thousands grouped: "4,812,345".</summary>
    public static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Time played: "45 s", "12 min", "3 h 12 min".</summary>
    public static string Duration(double seconds)
    {
        long whole = (long)Math.Floor(Math.Max(0, seconds));
        if (whole < 60)
        {
            return whole.ToString(CultureInfo.InvariantCulture) + " s";
        }

        long minutes = whole / 60;
        return minutes < 60
            ? minutes.ToString(CultureInfo.InvariantCulture) + " min"
            : Count(minutes / 60) + " h " + (minutes % 60).ToString(CultureInfo.InvariantCulture) + " min";
    }

    /// <summary>A day as "1 Mar 2026" (its number plus one, as the record keeps it), or <see cref="Never"/>.</summary>
    public static string Day(int dayPlusOne)
    {
        if (dayPlusOne <= 0 || dayPlusOne > DateTime.MaxValue.Ticks / TimeSpan.TicksPerDay)
        {
            return Never;
        }

        return new DateTime((dayPlusOne - 1) * TimeSpan.TicksPerDay).ToString("d MMM yyyy", CultureInfo.InvariantCulture);
    }

    private void ExportProfile()
    {
        string path = System.IO.Path.Combine(ExportFolder.Path, Transfer.SuggestedFileName());
        Transfer.Export(path, (_, line) => Say(line));
    }

    private void ImportProfile()
    {
        FileDialog.PickFileToOpen([("XP TAVORO profile", "json"), ("All files", "*")], (path, reason) =>
        {
            if (path is null)
            {
                if (reason.Length > 0)
                {
                    // The dialog's own words are for the log; the player gets what to do instead.
                    Log.Warning($"the file dialog could not be shown: {reason}");
                    Say(NoDialog);
                }

                return;
            }

            ProfileBody body;
            try
            {
                body = ProfileFileCodec.ReadFile(path);
            }
            catch (ProfileFileException e)
            {
                Say(e.Message);
                return;
            }

            Transfer.Import(body, System.IO.Path.GetFileName(path), (_, line) =>
            {
                Say(line);
                Imported?.Invoke();
                if (!IsDestroyed)
                {
                    Refresh();
                }
            });
        });
    }

    private void Say(string line)
    {
        if (!IsDestroyed)
        {
            Toast.Show(line);
        }
    }

    private void CloseCard()
    {
        GameObject.Destroy(GameObject);
        Closed?.Invoke();
    }

    private static void Show(Text label, string text)
    {
        if (label.Content != text)
        {
            label.Content = text;
        }
    }
}
