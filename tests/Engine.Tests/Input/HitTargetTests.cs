/*
 * Runs one scenario per kind of change, with two overlapping buttons, Under and Cover. Both taps
 * are made before a single Step, and the listener run by the first tap changes which button the
 * second should reach. The list of hits then shows whether the second tap saw the new state or
 * used outdated targets.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>The touch targets are kept between events; every change to the trees must still be seen by the next event.</summary>
public sealed class HitTargetTests
{
    /// <summary>
    /// Each name selects a branch in the scene setup and another in Under's listener, so a new case
    /// has to be handled in both places. The case destroy-cover instead gets its behaviour from the
    /// cover's own listener.
    /// </summary>
    public static TheoryData<string> Changes() => new() { "activate", "add", "enable", "raycast", "destroy-cover", "reparent" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_by_one_tap_is_seen_by_the_next_tap_of_the_same_frame(string change)
    {
        using var f = new EngineFixture();
        Button? cover = null;
        GameObject? canvas = null;
        f.Scene("A", s =>
        {
            canvas = s.CreateObject("Canvas");
            canvas.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1);
            MakeButton(s, canvas, "Under");
            if (change != "add")
            {
                cover = MakeButton(s, canvas, "Cover");
                GameObject c = cover.GameObject;
                // Puts the cover into a state in which it cannot be hit, each case by a different
                // means. With destroy-cover no branch applies, so the cover starts out on top and
                // takes the first tap.
                switch (change)
                {
                    case "activate":
                        c.SetActive(false);
                        break;
                    case "enable":
                        c.GetComponent<Image>()!.Enabled = false;
                        break;
                    case "raycast":
                        c.GetComponent<Image>()!.RaycastTarget = false;
                        break;
                    case "reparent":
                        // The cover itself stays active here; only its inactive parent keeps it
                        // from being hit.
                        GameObject shelf = s.CreateObject("Shelf", canvas.Transform);
                        shelf.SetActive(false);
                        c.Transform.SetParent(shelf.Transform, worldPositionStays: false);
                        break;
                }
            }
        });
        f.Boot("A");
        var hits = new List<string>();
        Button under = f.Runtime.ActiveScene!.Find("Under")!.GetComponent<Button>()!;
        // Runs during the first tap and undoes what the setup did, so the cover lies over Under by
        // the time the second tap is handled.
        under.OnClick.AddListener(() =>
        {
            hits.Add("under");
            switch (change)
            {
                case "activate":
                    cover!.GameObject.SetActive(true);
                    break;
                case "add":
                    cover = MakeButton(f.Runtime.ActiveScene!, canvas!, "Cover");
                    // In this case cover is still null when listeners are attached further down,
                    // so the new button gets its listener here.
                    cover.OnClick.AddListener(() => hits.Add("cover"));
                    break;
                case "enable":
                    cover!.GameObject.GetComponent<Image>()!.Enabled = true;
                    break;
                case "raycast":
                    cover!.GameObject.GetComponent<Image>()!.RaycastTarget = true;
                    break;
                case "reparent":
                    // Keeping the local position, as on the way to the shelf, puts the cover back
                    // exactly over Under.
                    cover!.Transform.SetParent(canvas!.Transform, worldPositionStays: false);
                    break;
                case "destroy-cover":
                    break;
            }
        });
        if (change == "destroy-cover")
        {
            // The cover is there first and goes away on its own tap; the next tap reaches what is under it.
            cover!.OnClick.AddListener(() =>
            {
                hits.Add("cover");
                cover.GameObject.SetActive(false);
            });
        }
        else
        {
            cover?.OnClick.AddListener(() => hits.Add("cover"));
        }

        f.Host.TapAt(new Vector2(270, 480));
        f.Host.TapAt(new Vector2(270, 480));
        f.Host.Step();
        // Each tap reaches one button only. Outdated targets would give under twice, or cover
        // twice in the destroy-cover case.
        Assert.Equal(change == "destroy-cover" ? ["cover", "under"] : new[] { "under", "cover" }, hits);
    }

    /// <summary>
    /// The image gives the button its touch area. Size and position are the same for each button,
    /// so two of them under one canvas overlap completely and the later one is on top.
    /// </summary>
    private static Button MakeButton(Scene s, GameObject canvas, string name)
    {
        GameObject b = s.CreateObject(name, canvas.Transform);
        Image img = b.AddComponent<Image>();
        img.Size = new Vector2(200, 100);
        return b.AddComponent<Button>();
    }
}
