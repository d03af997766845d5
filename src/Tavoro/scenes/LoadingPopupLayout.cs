using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// Keeps the loading popup (<see cref="CustomPopupTemplate"/>) laid out for its runtime's canvas and text
/// scale: its line and card grow with the text, and the strip its backdrop leaves open along the bottom
/// reaches just over the scene's sign-in pill wherever the menu has put it. It lays out at its start step
/// and again at each <see cref="Runtime.LayoutChanged"/> while it lives (it names only its own tree and
/// the scene's pill by name, so the template's copies each follow on their own).
/// </summary>
public sealed class LoadingPopupLayout : Component
{
    private Runtime? _runtime;

    protected override void Start()
    {
        _runtime = Runtime;
        _runtime.LayoutChanged += Arrange;
        Arrange();
    }

    private void Arrange()
    {
        if (IsDestroyed || _runtime is null || Transform.Find("Card")?.GameObject is not { } card)
        {
            return;
        }

        float scale = _runtime.AppliedTextScale;
        float grow = UiScale.TextSize(30, scale) - 30;
        float height = CustomPopupTemplate.CardHeight + grow;
        float width = MathF.Min(_runtime.Canvas.Width - 40, CustomPopupTemplate.CardWidth + (grow * 4));
        card.GetComponent<Image>()!.Size = new Vector2(width, height);
        card.Transform.Find("Accent")!.LocalPosition = new Vector3(0, (height / 2f) - 20, 0);
        card.Transform.Find("Spinner")!.LocalPosition = new Vector3(0, 28 + (grow / 2f), 0);
        Transform text = card.Transform.Find("Text")!;
        text.LocalPosition = new Vector3(0, -44 - (grow / 2f), 0);
        text.GameObject.GetComponent<Text>()!.Size = new Vector2(width - 48, 50 + grow);

        // The open strip: up to a margin over the sign-in pill's top, as at 100 % on the portrait canvas.
        float open = CustomPopupTemplate.OpenBottom;
        if (_runtime.ActiveScene?.Find("SignIn") is { } pill && pill.GetComponent<Button>()?.TargetGraphic is Image face)
        {
            float pillTop = pill.Transform.LocalPosition.Y + (face.Size.Y / 2f);
            open = MathF.Max(open, pillTop + (_runtime.Canvas.Height / 2f) + 15);
        }

        foreach (Transform child in Transform.Children)
        {
            if (child.GameObject.GetComponent<CanvasFill>() is { } fill)
            {
                if (child.GameObject.Name == "Backdrop")
                {
                    fill.Bottom = open + Ui.BackdropFade;
                }
                else if (child.GameObject.Name == "BackdropFade")
                {
                    fill.Bottom = open;
                }

                fill.Apply(_runtime.Canvas);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_runtime is not null)
        {
            _runtime.LayoutChanged -= Arrange;
            _runtime = null;
        }
    }

    protected override void OnCopied() => _runtime = null;
}
