namespace Tavoro.Tests.Desktop;

public sealed class FailureBoxTests
{
    public static TheoryData<bool, bool, string?, bool> Starts => new()
    {
        // From a terminal: the line on it is enough.
        { true, true, null, false },
        // From the desktop's menu: standard error goes to a session log nobody reads.
        { false, true, null, true },
        { false, true, "", true },
        { false, true, "0", true },
        // A windowed start on Windows with nothing attached.
        { true, false, null, true },
        // A harness that reads standard error itself.
        { false, true, "1", false },
        { false, false, "1", false },
        { true, true, "1", false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_that_stops_shows_a_box_only_where_no_terminal_shows_its_line(bool errorIsTerminal, bool hasOutput, string? noMessageBox, bool box)
    {
        Assert.Equal(box, Startup.ShowsFailureInBox(errorIsTerminal, hasOutput, noMessageBox));
    }
}
