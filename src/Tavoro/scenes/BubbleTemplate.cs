using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script.SuperMode;

namespace Tavoro.Scenes;

/// <summary>
/// The bubble template "Bubble/Bubble": a glossy round bubble with its count in large digits. Nothing
/// in it takes touches: taps go to the click button under it.
/// </summary>
public static class BubbleTemplate
{
    public const string Name = CustomBubbleFactory.TemplateFolder + BubbleManager.BubbleKind;

    /// <summary>Diameter in canvas units.</summary>
    public const float Diameter = 108f;

    /// <summary>The size of the count label, in canvas units.</summary>
    public const float CountWidth = Diameter - 24f;

    public const float CountHeight = 64f;

    /// <summary>
    /// The count the template holds until the bubble starts; above 1, so a tap that reaches a bubble
    /// before its start only lowers it.
    /// </summary>
    public const int TemplateCount = 9;

    /// <summary>Shell colours (top, bottom) from the lowest tier of XP to the highest: mint, sky blue, violet.</summary>
    public static readonly (Color Top, Color Bottom)[] ShellColors =
    [
        (new Color(0x8C, 0xF5, 0xD2, 0xF0), new Color(0x1F, 0xA8, 0x8E, 0xF0)),
        (new Color(0x7F, 0xE8, 0xFF, 0xF0), new Color(0x3A, 0x6B, 0xF0, 0xF0)),
        (new Color(0xE2, 0xA6, 0xFF, 0xF0), new Color(0x7B, 0x3C, 0xE6, 0xF0)),
    ];

    public static GameObject Build()
    {
        var root = new GameObject("Bubble");
        Bubble bubble = root.AddComponent<Bubble>();

        GameObject body = Layout.Child(root, "Body");
        body.AddComponent<KeepRound>();
        body.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);

        BubbleLook look = body.AddComponent<BubbleLook>();
        look.Bubble = bubble;
        look.Shells = new GameObject[ShellColors.Length];
        for (int i = 0; i < ShellColors.Length; i++)
        {
            Image shell = Layout.Panel(body, "Shell", 0, 0, Diameter, Diameter, ShellColors[i].Top, bottom: ShellColors[i].Bottom);
            shell.Ellipse = true;
            shell.BorderColor = new Color(0xFF, 0xFF, 0xFF, 0xB0);
            shell.BorderWidth = 4f;
            shell.ShadowColor = new Color(0x00, 0x00, 0x20, 0x70);
            shell.ShadowBlur = 14f;
            shell.ShadowOffsetY = 6f;
            look.Shells[i] = shell.GameObject;
        }

        Image rim = Layout.Panel(body, "Rim", 0, 0, Diameter - 14, Diameter - 14, Color.Transparent);
        rim.Ellipse = true;
        rim.BorderColor = new Color(0xFF, 0xFF, 0xFF, 0x38);
        rim.BorderWidth = 3f;

        Image shine = Layout.Panel(body, "Shine", -24, 26, 30, 18, new Color(0xFF, 0xFF, 0xFF, 0xA0));
        shine.Ellipse = true;
        shine.Transform.LocalRotation = 35f;

        Text count = Layout.Label(body, "Count", 0, -2, CountWidth, CountHeight, "9", 54, Palette.Text, FontWeight.Black);
        count.ShadowColor = new Color(0x0A, 0x1A, 0x50, 0xA0);

        bubble.Text = count;
        bubble.Count = TemplateCount;
        return root;
    }
}
