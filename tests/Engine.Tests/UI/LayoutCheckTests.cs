/*
 * Tests the layout checker by building small screens in a headless host and comparing the faults
 * it reports with the ones put there. CleanCard is the faultless starting point; tests change one
 * thing on it, step the host so the change takes effect, and run LayoutCheck over the runtime or
 * over one tree. The later tests use LayoutTable to repeat this for other canvas sizes and text
 * scales. There, Layout.Follow is expected to lay a screen out again when either changes.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutCheckTests : IDisposable
{
    private static readonly Color Ink = new(0x1C, 0x21, 0x33);
    private static readonly Color Card = new(0xFF, 0xFF, 0xFF);

    /// <summary>
    /// Each test case gets its own host, so objects added to the persistent scene do not reach
    /// another case.
    /// </summary>
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), EngineFixture.PlayerClassName, assetsRoot: RepoAssets.Root);

    public void Dispose() => _host.Dispose();

    /// <summary>A card with a title, two rows on buttons and a caption: laid out with room to spare.</summary>
    private GameObject CleanCard(float titleSize = 36f, float rowSize = 21f)
    {
        GameObject root = Layout.CanvasRoot(_host.Runtime.PersistentScene, "Card");
        Layout.Cover(root, "Backdrop", new Color(0, 0, 0, 0xC0));
        Layout.Panel(root, "Panel", 0, 0, 440, 400, Card, 28f);
        Layout.Label(root, "Title", 0, 140, 380, 50, "Sign in", titleSize, Ink, FontWeight.Black);
        // The rows sit at y 40 and -30. With backs 44 high and 70 between centres, 26 units stay
        // free, so the clean card has no overlap.
        for (int i = 0; i < 2; i++)
        {
            // Both rows have the same name, so the path Card/Row/Name in the expected faults
            // matches either one.
            GameObject row = Layout.Child(root, "Row", 0, 40 - (i * 70));
            Layout.Panel(row, "Back", 0, 0, 380, 44, new Color(0xF1, 0xF3, 0xF9), 14f);
            Layout.Label(row, "Name", 10, 0, 320, 40, i == 0 ? "Ada" : "Grace Hopper", rowSize, Ink, FontWeight.Bold, TextAlign.Left);
        }

        Layout.Label(root, "Hint", 0, -140, 380, 30, "Choose who is playing", 19, Ink);
        return root;
    }

    [Fact]
    public void A_card_laid_out_with_room_passes()
    {
        GameObject card = CleanCard();
        _host.Step();
        IReadOnlyList<LayoutFault> faults = LayoutCheck.Run(_host.Runtime);
        Assert.True(faults.Count == 0, LayoutCheck.Describe(faults));
        // Runs once more for the card's tree alone, since the checker can be limited to a root.
        Assert.Empty(LayoutCheck.Run(_host.Runtime, card));
    }

    /// <summary>
    /// One mistake can break several rules, so the same fault appears with more than one expected
    /// kind; each entry asks for just one of them.
    /// </summary>
    public static TheoryData<string, LayoutFaultKind, string> Faults => new()
    {
        // A row whose text grew to twice its size without its row growing: taller than its box and its row.
        { "rows at twice the size", LayoutFaultKind.OverflowsBox, "Card/Row/Name" },
        { "rows at twice the size", LayoutFaultKind.OverflowsHolder, "Card/Row/Name" },
        { "a title too long to fit", LayoutFaultKind.Shrunk, "Card/Title" },
        { "a line that does not shrink", LayoutFaultKind.OverflowsBox, "Card/Wide" },
        { "a line that does not shrink", LayoutFaultKind.OverflowsHolder, "Card/Wide" },
        { "a label over another", LayoutFaultKind.Overlaps, "Card/Row/Name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_card_that_is_laid_out_wrong_is_reported(string fault, LayoutFaultKind kind, string path)
    {
        // At 42 the text is too tall for its box of 40 and for the row's back of 44, which gives
        // both overflow kinds.
        GameObject card = CleanCard(rowSize: fault == "rows at twice the size" ? 42f : 21f);
        switch (fault)
        {
            case "a title too long to fit":
                // Automatic fitting stays on here, so the long title is made smaller, not cut or
                // spilled, and is reported as shrunk.
                card.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Content = "Sign in to keep your score on every machine";
                break;
            case "a line that does not shrink":
                Text wide = Layout.Label(card, "Wide", 0, -100, 380, 30, "A message far too long for the card it is shown on", 19, Ink);
                // With fitting off the line keeps its size of 19 and runs out past its own box and
                // the panel.
                wide.AutoFit = false;
                break;
            case "a label over another":
                // The badge covers x -200 to 0 at the height of the first row, whose name box runs
                // from -150 to 170, so the two meet between -150 and 0.
                Layout.Label(card, "Badge", -100, 40, 200, 30, "NEW RECORD", 19, Ink, FontWeight.Bold);
                break;
        }

        _host.Step();
        IReadOnlyList<LayoutFault> faults = LayoutCheck.Run(_host.Runtime);
        // Looks for the expected fault among all that are reported, because the same mistake may
        // cause others.
        Assert.True(faults.Any(f => f.Kind == kind && f.Path == path), LayoutCheck.Describe(faults));
    }

    [Fact]
    public void A_text_under_an_opaque_card_is_hidden_and_one_of_another_tree_is_not_checked_alone()
    {
        // A screen beneath whose lines the card's lines would cross: the card's panel hides them.
        GameObject screen = Layout.CanvasRoot(_host.Runtime.PersistentScene, "Screen");
        // Placed at y 40, level with the card's first row, so it would count as an overlap if
        // hidden text were not left out.
        Layout.Label(screen, "Under", 0, 40, 300, 40, "Under the card", 30, Card, FontWeight.Bold);
        // Centred at 475 and 20 high, its box reaches 485, while a canvas 960 high ends at 480.
        Text outside = Layout.Label(screen, "Outside", 0, 475, 300, 20, "Beyond the edge", 30, Card);
        outside.AutoFit = false;
        GameObject card = CleanCard();
        _host.Step();

        IReadOnlyList<LayoutFault> all = LayoutCheck.Run(_host.Runtime);
        // Text of size 30 in a box 20 high overflows that box as well; this kind is filtered out
        // so that the fault at the canvas edge stands alone.
        LayoutFault only = Assert.Single(all, f => f.Kind != LayoutFaultKind.OverflowsBox);
        Assert.Equal((LayoutFaultKind.LeavesCanvas, "Screen/Outside"), (only.Kind, only.Path));
        Assert.Empty(LayoutCheck.Run(_host.Runtime, card));
    }

    [Fact]
    public void A_line_is_measured_as_it_is_drawn_right_to_left_and_in_a_fallback_face()
    {
        GameObject root = Layout.CanvasRoot(_host.Runtime.PersistentScene, "Names");
        Text arabic = Layout.Label(root, "Arabic", 0, 0, 100, 40, "محمد علي محمد علي محمد علي", 24, Card, align: TextAlign.Right);
        // Without this the line would be shrunk into its 100 units and there would be no overflow
        // to measure.
        arabic.AutoFit = false;
        _host.Step();
        IReadOnlyList<LayoutFault> faults = LayoutCheck.Run(_host.Runtime);
        LayoutFault f = Assert.Single(faults, f => f.Kind == LayoutFaultKind.OverflowsBox);

        // Right-aligned: the line ends at its box's right edge and runs out to the left.
        Assert.InRange(f.Line.Right, f.Against.Right - 1f, f.Against.Right + 1f);
        // Text measured as if it ran from the left edge would stick out on the right instead and
        // fail here.
        Assert.True(f.Line.Left < f.Against.Left - 50f, f.ToString());
    }

    public static IEnumerable<object[]> Table => LayoutTable.Cases();

    /// <summary>
    /// A card of rows that lays itself out for the canvas and the text scale (rows as tall as their grown
    /// text, as many as fit) passes at every canvas and scale of the table; the same card laid out once for
    /// the portrait canvas at 100 % is reported where it does not fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void A_card_that_follows_the_canvas_and_scale_passes_where_a_fixed_one_is_reported(int width, int height, int percent)
    {
        using HeadlessHost host = LayoutTable.Host(width, height, percent, EngineFixture.PlayerClassName, RepoAssets.Root);
        GameObject card = Layout.CanvasRoot(host.Runtime.PersistentScene, "Fitted");
        Image panel = Layout.Panel(card, "Panel", 0, 0, 440, 900, Card, 28f);
        var rows = new List<Text>();
        for (int i = 0; i < 12; i++)
        {
            // All twelve rows start at the same spot and overlap until Arrange gives them their
            // places.
            rows.Add(Layout.Label(card, "Row", 0, 0, 380, 40, $"Player {i + 1}", 21, Ink, FontWeight.Bold, TextAlign.Left));
        }

        void Arrange()
        {
            float scale = host.Runtime.AppliedTextScale;
            float rowH = UiScale.Box(40, 21, scale);
            // Leaves 64 units of the canvas free and rounds down to whole rows: at a height of 600
            // and rows of 80, 536 / 80 gives 6 rows and a card of 520.
            int shown = Math.Min(rows.Count, (int)((host.Runtime.Canvas.Height - 64) / rowH));
            float cardH = (shown * rowH) + 40;
            panel.Size = new System.Numerics.Vector2(440, cardH);
            for (int i = 0; i < rows.Count; i++)
            {
                // Rows that do not fit are switched off; left active, they would lie outside the
                // card and be reported.
                rows[i].GameObject.SetActive(i < shown);
                rows[i].Size = new System.Numerics.Vector2(380, rowH);
                // Stacks the rows downwards from 20 below the card's top: with a card of 520 and
                // rows of 80 the centres are 200, 120 and so on to -200, which leaves 20 at the
                // bottom too.
                rows[i].Transform.LocalPosition = new System.Numerics.Vector3(0, (cardH / 2f) - 20 - (rowH / 2f) - (i * rowH), 0);
            }
        }

        // The first layout has to be done by hand, because Follow calls back on a change and not
        // when it is set up, as the last test counts.
        Arrange();
        Layout.Follow(card, Arrange, host.Runtime);
        IReadOnlyList<LayoutFault> faults = LayoutTable.Check(host);
        Assert.True(faults.Count == 0, LayoutCheck.Describe(faults));

        // Laid out once for the portrait canvas at 100 %: twelve rows of 40 on a 900-unit card.
        GameObject.Destroy(card);
        // The step lets the destruction take effect, so the old card is gone before the fixed one
        // is checked.
        host.Step();
        GameObject fixedCard = Layout.CanvasRoot(host.Runtime.PersistentScene, "Fixed");
        Layout.Panel(fixedCard, "Panel", 0, 0, 440, 900, Card, 28f);
        for (int i = 0; i < 12; i++)
        {
            // The centres run from 380 down to -390, so on a canvas 600 high, which ends at 300
            // either way, the outer rows fall outside.
            Layout.Label(fixedCard, "Row", 0, 420 - 40 - (i * 70), 380, 40, $"Player {i + 1}", 21, Ink, FontWeight.Bold, TextAlign.Left);
        }

        faults = LayoutTable.Check(host);
        // The panel needs 900 units of height, and the boxes of 40 do not grow with the text, so
        // either a lower canvas or a scale of 200 % breaks the card.
        bool fits = height >= 900 && percent < 200;
        // Works in both directions: where the card fits neither kind may appear, and where it does
        // not at least one must.
        Assert.True(fits == !faults.Any(f => f.Kind is LayoutFaultKind.LeavesCanvas or LayoutFaultKind.OverflowsBox), LayoutCheck.Describe(faults));
    }

    [Fact]
    public void A_screen_laid_out_again_for_a_new_canvas_and_scale_is_checked_there()
    {
        using HeadlessHost host = LayoutTable.Host(540, 960, 100, EngineFixture.PlayerClassName, RepoAssets.Root);
        GameObject root = Layout.CanvasRoot(host.Runtime.PersistentScene, "Strip");
        Text label = Layout.Label(root, "Name", 0, 0, 500, 40, "Player", 24, Card);
        int laidOut = 0;
        // Counts its own calls and sizes the label from the current canvas and scale, so a missed
        // callback shows in the count as well as in the check.
        Layout.Follow(root, () => { laidOut++; label.Size = new System.Numerics.Vector2(host.Runtime.Canvas.Width - 40, UiScale.Box(40, 24, host.Runtime.AppliedTextScale)); }, host.Runtime);
        host.Step();
        LayoutTable.Apply(host, 1000, 600, 200);
        Assert.Equal((1000f, 600f, 2f), (host.Runtime.Canvas.Width, host.Runtime.Canvas.Height, host.Runtime.AppliedTextScale));
        // One change brings exactly one layout; setting up the callback and stepping with an
        // unchanged canvas add none.
        Assert.Equal(1, laidOut);
        Assert.Empty(LayoutTable.Check(host));
        // 24 at a scale of 2 is 48, so the label kept its full grown size and was not shrunk to
        // fit.
        Assert.Equal(48f, label.FittedFontSize(FontSet.For(RepoAssets.Root)));
    }
}
