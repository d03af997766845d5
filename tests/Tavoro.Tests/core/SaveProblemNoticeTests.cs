using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Tavoro.Script;
using Xunit.Abstractions;

namespace Tavoro.Tests.Core;

public sealed class SaveProblemNoticeTests
{
    private const string Full = "Your progress can't be saved: the disk is full";
    private const string OnReserve = "The disk is full: your progress is saved in reserved space";

    private readonly ITestOutputHelper _output;

    public SaveProblemNoticeTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_player_is_told_once_for_each_stretch_of_trouble_and_can_play_on_beneath_it()
    {
        var store = new MemoryPreferences();
        using var game = new GameFixture(preferences: store);
        SaveProblemNotice notice = game.Runtime.PersistentScene.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!;
        game.Host.Step();
        Assert.Null(notice.Showing);

        // The disk fills: saves still reach its reserved space, and the card says everything is kept.
        store.SaveProblem = OnReserve;
        store.Held = false;
        game.Host.StepSeconds(1);
        Assert.Equal((OnReserve, Tavoro.Scenes.SaveNotice.Detail), (notice.Showing, notice.Detail.Content));
        Shot(game, "save-problem-reserve");

        // The reserve is used up: the card comes again, and says plainly what a closing game would lose.
        store.SaveProblem = Full;
        store.Held = null;
        game.Host.StepSeconds(1);
        Assert.Equal(Full, notice.Showing);
        Assert.Equal(Full, notice.Message.Content);
        Assert.Equal(Tavoro.Scenes.SaveNotice.HeldDetail, notice.Detail.Content);
        Assert.Equal(2, notice.ShownCount);
        Shot(game, "save-problem");

        // The card takes no touches: the click button still counts.
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(1, game.Holder.Score);

        // Shown for a while, then gone for the rest of the trouble; logged once.
        game.Host.StepSeconds(SaveProblemNotice.ShowSeconds + 10);
        Assert.Null(notice.Showing);
        Assert.False(notice.Card.ActiveSelf);
        Assert.Single(game.Host.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message == Full);

        // Saving works again, then fails again: a new stretch, told again.
        store.SaveProblem = null;
        game.Host.Step();
        store.SaveProblem = Full;
        game.Host.Step();
        Assert.Equal(Full, notice.Showing);
        Assert.Equal(3, notice.ShownCount);
        Assert.Equal(2, game.Host.LogCapture.Lines.Count(l => l.Message == Full));
    }

    private void Shot(GameFixture game, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name + ".png");
        game.Host.SaveScreenshot(path);
        _output.WriteLine(path);
    }
}
