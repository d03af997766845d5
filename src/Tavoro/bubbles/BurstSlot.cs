using System.Numerics;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// One burst's effect objects, shown and hidden but never made or destroyed during play: the ring that
/// pops where the bubble burst, the XP it paid rising above it, and the streak along the particle's path.
/// </summary>
public sealed class BurstSlot
{
    private const float PopSeconds = 0.35f;
    private const float GainSeconds = 0.9f;
    private const float TrailSeconds = 0.5f;

    private Vector2 _from;
    private Vector2 _to;
    private float _age = float.MaxValue;

    public BurstSlot(Shape pop, Text gain, Image trail)
    {
        Pop = pop;
        Gain = gain;
        Trail = trail;
    }

    public Shape Pop { get; }

    public Text Gain { get; }

    public Image Trail { get; }

    public float PopDiameter { get; init; } = 110f;

    public float TrailWidth { get; init; } = 16f;

    public bool Playing => _age < GainSeconds;

    public void Show(Vector2 from, Vector2 to, string gain)
    {
        _from = from;
        _to = to;
        _age = 0f;
        Gain.Content = gain;
        Pop.GameObject.SetActive(true);
        Gain.GameObject.SetActive(true);
        Trail.GameObject.SetActive(true);
        Apply();
    }

    public void Hide()
    {
        _age = float.MaxValue;
        Pop.GameObject.SetActive(false);
        Gain.GameObject.SetActive(false);
        Trail.GameObject.SetActive(false);
    }

    /// <summary>No flashing: the burst pays and shows what it paid, without the pop ring and the streak.</summary>
    public bool Calm { get; set; }

    public void Advance(float dt)
    {
        if (!Playing)
        {
            return;
        }

        _age += dt;
        if (!Playing)
        {
            Hide();
            return;
        }

        Apply();
    }

    /// <summary>
    /// <paramref name="centre"/> (world units) moved just enough that a box of <paramref name="size"/>
    /// (canvas units) around it lies inside <paramref name="canvas"/>.
    /// </summary>
    public static Vector2 KeepInside(Vector2 centre, Vector2 size, Engine.Core.CanvasSize canvas)
    {
        float scale = Engine.Core.Screen.CanvasScale;
        float maxX = MathF.Max(0f, ((canvas.Width - size.X) / 2f) * scale);
        float maxY = MathF.Max(0f, ((canvas.Height - size.Y) / 2f) * scale);
        return new Vector2(Math.Clamp(centre.X, -maxX, maxX), Math.Clamp(centre.Y, -maxY, maxY));
    }

    private void Apply()
    {
        // The pop: a ring that grows out of the bubble's outline and fades.
        float p = _age / PopSeconds;
        if (p < 1f && !Calm)
        {
            float e = 1f - ((1f - p) * (1f - p));
            float d = PopDiameter * (0.85f + (0.75f * e));
            Pop.GameObject.SetActive(true);
            Pop.GameObject.Transform.Position = new Vector3(_from, 0);
            Pop.Size = new Vector2(d, d);
            Pop.StrokeWidth = 2f + (10f * (1f - p));
            Pop.GameObject.Opacity = 1f - p;
        }
        else
        {
            Pop.GameObject.SetActive(false);
        }

        // The XP paid: rises a little and fades in its last third, always whole inside the canvas.
        float g = _age / GainSeconds;
        float rise = 1f - ((1f - g) * (1f - g));
        Gain.GameObject.Transform.Position = new Vector3(KeepInside(new Vector2(_from.X, _from.Y + 0.25f + (0.55f * rise)), Gain.Size, Gain.GameObject.Scene?.Runtime?.Canvas ?? EngineSettings.Canvas), 0);
        Gain.GameObject.Opacity = g < 0.65f ? 1f : MathF.Max(0f, 1f - ((g - 0.65f) / 0.35f));
        Gain.GameObject.VisualScale = g < 0.12f ? 0.7f + (2.5f * g) : 1f;

        // The streak: its head follows the particle at flight speed, its tail catches up and it fades.
        float length = Vector2.Distance(_from, _to);
        float flight = length / FlyMover.FlightSpeed;
        float head = flight <= 0f ? 1f : MathF.Min(1f, _age / flight);
        float t = _age / TrailSeconds;
        float tail = t * t;
        if (t >= 1f || tail >= head || length <= 0f || Calm)
        {
            Trail.GameObject.SetActive(false);
            return;
        }

        Vector2 a = Vector2.Lerp(_from, _to, tail);
        Vector2 b = Vector2.Lerp(_from, _to, head);
        Vector2 mid = (a + b) / 2f;
        float span = Vector2.Distance(a, b) / Engine.Core.Screen.CanvasScale;
        float width = TrailWidth * (1f - t);
        Trail.GameObject.SetActive(true);
        Trail.GameObject.Transform.Position = new Vector3(mid, 0);
        Trail.GameObject.Transform.LocalRotation = MathF.Atan2(_to.Y - _from.Y, _to.X - _from.X) * 180f / MathF.PI;
        Trail.Size = new Vector2(span + width, width);
        Trail.CornerRadius = width / 2f;
        Trail.GameObject.Opacity = 1f - t;
    }
}
