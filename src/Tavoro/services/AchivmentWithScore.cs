using Tavoro.Script;

/// <summary>
/// Turns a click score into the achievements it has reached. Thresholds are walked in ascending order;
/// a threshold is forgotten once a score lands exactly on it (the entry the score landed on, which is not
/// always the one answered: after a jump past a threshold that entry stays and keeps being answered).
/// </summary>
public sealed class AchivmentWithScore
{
    public readonly OrderedDictionary<int, string> ScoreToAchivment;

    public AchivmentWithScore()
    {
        ScoreToAchivment = new OrderedDictionary<int, string>
        {
            { 250, GPGSIds.achievement_300_clicks },
            { 500, GPGSIds.achievement_600_clicks },
            { 750, GPGSIds.achievement_1000_clicks },
            { 1000, GPGSIds.achievement_2000_click },
        };
    }

    /// <summary>The achievement of the highest threshold reached, or the empty text; never null.</summary>
    public string GetAchivment(long xp)
    {
        string result = string.Empty;
        foreach (KeyValuePair<int, string> entry in ScoreToAchivment)
        {
            if (entry.Key <= xp)
            {
                result = entry.Value;
            }
        }

        if (result.Length > 0)
        {
            ScoreToAchivment.Remove(unchecked((int)xp));
        }

        return result;
    }

    /// <summary>Every achievement reached, in ascending order of threshold; possibly empty.</summary>
    public List<string> GetAchivmets(long xp)
    {
        var reached = new List<string>();
        foreach (KeyValuePair<int, string> entry in ScoreToAchivment)
        {
            if (entry.Key <= xp)
            {
                reached.Add(entry.Value);
            }
        }

        foreach (string id in reached)
        {
            if (!string.IsNullOrEmpty(id))
            {
                ScoreToAchivment.Remove(unchecked((int)xp));
                break;
            }
        }

        return reached;
    }
}
