using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Keeps its object's panel (an <see cref="Image"/> on the same object, whose parent sits at the canvas's
/// centre in canvas units) as wide as the runtime's canvas and as tall as asked, whatever the canvas: a
/// backdrop or a cover. It lays the panel out at its start step and again at each
/// <see cref="Runtime.LayoutChanged"/> while it lives (subscribed at its start, unsubscribed when
/// destroyed); it names nothing but its own object, so a copied template's instance fills its own canvas.
/// </summary>
public sealed class CanvasFill : Component
{
    private Runtime? _runtime;

    /// <summary>Canvas units between the canvas's lower edge and the panel's.</summary>
    public float Bottom { get; set; }

    /// <summary>The panel's height in canvas units; null reaches the canvas's top.</summary>
    public float? Height { get; set; }

    internal override bool HasFrameStep => false;

    /// <summary>Lays the panel out for <paramref name="canvas"/>.</summary>
    public void Apply(CanvasSize canvas)
    {
        float bottom = (-canvas.Height / 2f) + Bottom;
        float height = Height ?? ((canvas.Height / 2f) - bottom);
        Transform.LocalPosition = new Vector3(0f, bottom + (height / 2f), Transform.LocalPosition.Z);
        if (GameObject.GetComponent<Image>() is { } image)
        {
            image.Size = new Vector2(canvas.Width, height);
        }
    }

    protected internal override void Start()
    {
        _runtime = Runtime;
        _runtime.LayoutChanged += OnLayoutChanged;
        Apply(_runtime.Canvas);
    }

    private void OnLayoutChanged()
    {
        if (!IsDestroyed && _runtime is not null)
        {
            Apply(_runtime.Canvas);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_runtime is not null)
        {
            _runtime.LayoutChanged -= OnLayoutChanged;
            _runtime = null;
        }
    }

    protected internal override void OnCopied() => _runtime = null;
}
