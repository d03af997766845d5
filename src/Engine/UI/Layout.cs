using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lays out objects the way an editor would: canvas roots, children at canvas positions, filled panels
/// and text labels. Positions and sizes are canvas units from the parent's centre, y up.
/// </summary>
public static class Layout
{
    /// <summary>A detached root whose children are laid out in canvas units (scale 1 / pixels per unit).</summary>
    public static GameObject CanvasRoot(string name)
    {
        var canvas = new GameObject(name);
        canvas.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        return canvas;
    }

    /// <summary>A canvas root at the top of <paramref name="scene"/>.</summary>
    public static GameObject CanvasRoot(Scene scene, string name)
    {
        GameObject canvas = CanvasRoot(name);
        scene.Add(canvas);
        return canvas;
    }

    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A filled (optionally rounded, optionally graded) rectangle that lets touches through.</summary>
    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0, Color? bottom = null)
    {
        Image img = Child(parent, name, x, y).AddComponent<Image>();
        img.Size = new Vector2(w, h);
        img.Color = color;
        img.GradientBottom = bottom;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A panel over the whole canvas of the runtime that <paramref name="parent"/>'s scene belongs to (the
    /// parent sits at the canvas's centre), letting touches through like <see cref="Panel"/>; it keeps
    /// covering the canvas when the canvas changes. The parent must be in a running scene: the persistent
    /// one (overlays), or a loaded scene.
    /// </summary>
    public static Image Cover(GameObject parent, string name, Color color, Color? bottom = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Runtime runtime = parent.Scene?.Runtime
            ?? throw new InvalidOperationException($"{parent.Name} is not in a running scene, so it has no canvas to cover");
        return CanvasPanel(parent, name, runtime.Canvas, color, bottom);
    }

    /// <summary>
    /// A panel as wide as the canvas, reaching from <paramref name="fromBottom"/> units above the canvas's
    /// lower edge up <paramref name="height"/> units (null: to the top), kept so when the canvas changes
    /// (<see cref="CanvasFill"/>); laid out for <paramref name="canvas"/> until its start step. It lets
    /// touches through like <see cref="Panel"/>. <paramref name="parent"/> sits at the canvas's centre.
    /// </summary>
    public static Image CanvasPanel(GameObject parent, string name, CanvasSize canvas, Color color, Color? bottom = null, float fromBottom = 0f, float? height = null)
    {
        Image panel = Panel(parent, name, 0, 0, canvas.Width, canvas.Height, color, 0, bottom);
        CanvasFill fill = panel.GameObject.AddComponent<CanvasFill>();
        fill.Bottom = fromBottom;
        fill.Height = height;
        fill.Apply(canvas);
        return panel;
    }

    /// <summary>
    /// Calls <paramref name="relayout"/> on the main thread each time the canvas or the text scale of the
    /// runtime <paramref name="owner"/> runs in changes, for as long as <paramref name="owner"/> lives
    /// (see <see cref="LayoutHook"/>). <paramref name="relayout"/> lays the objects out again in place, from
    /// <see cref="Runtime.Canvas"/> and <see cref="Runtime.AppliedTextScale"/>, and gives the same result
    /// for the same canvas and scale: it may also run once at the hook's start, when the layout changed after
    /// the objects were made. The objects are taken to be laid out for the current canvas and scale of the
    /// runtime <paramref name="owner"/>'s scene runs in (or of <paramref name="builtFor"/>, for a tree not yet
    /// in a running scene); with neither, the hook lays them out once at its start.
    /// </summary>
    public static LayoutHook Follow(GameObject owner, Action relayout, Runtime? builtFor = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(relayout);
        LayoutHook hook = owner.AddComponent<LayoutHook>();
        hook.Set(relayout, (builtFor ?? owner.Scene?.Runtime)?.LayoutVersion ?? int.MinValue);
        return hook;
    }

    public static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, float size, Color color, FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Center)
    {
        Text label = Child(parent, name, x, y).AddComponent<Text>();
        label.Size = new Vector2(w, h);
        label.Content = text;
        label.FontSize = size;
        label.Color = color;
        label.Weight = weight;
        label.Align = align;
        return label;
    }
}
