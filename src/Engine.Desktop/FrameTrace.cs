using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// Writes a line to the log after each frame that changed what a driver of the window waits for (the
/// first frame, new input, another scene, an object opened or closed above the scene) and after the
/// frame that follows it, so that whatever the change set off at the next frame has been shown too:
/// <c>frame 57 shown: scene Play; above: none; input: 200 presses, 0 characters, 0 keys; focus: Menu MENU</c>
/// (the focus ring's button by name and caption, or none).
/// The input counts are totals since the window opened. Besides, at most once a second and only when it
/// moved, how many frames were drawn and presented of those run: <c>frames drawn: 45 of 1253</c>, so a
/// test can tell that a still screen draws nothing. After each frame that drew the whole picture, when the
/// smallest text in it or the canvas changed: <c>text drawn: smallest 21.3 px em, 15.2 px cap ("TAP"); canvas 960x600 at 1280x800 px, text scale 2</c>
/// (the font's size and its capitals' height in window pixels). Meant for window tests; off by default.
/// </summary>
internal sealed class FrameTrace
{
    private readonly StringBuilder _above = new();
    private string _lastState = string.Empty;
    private bool _changedLastFrame;
    private long _drawnLogged;
    private double _drawnLoggedAt = double.NegativeInfinity;
    private long _measuredAt = -1;
    private string _lastText = string.Empty;

    /// <summary>Called after each frame with the input the window has handed to the runtime so far.</summary>
    public void AfterFrame(Runtime runtime, long presses, long characters, long keys, long drawn, WindowPresenter? presenter = null)
    {
        if (presenter?.Renderer is { } renderer && drawn != _measuredAt)
        {
            _measuredAt = drawn;
            renderer.MeasuresText = true;
            if (renderer.SmallestText is { Whole: true } measured)
            {
                (int w, int h) = presenter.PixelSize;
                string text = measured.Text is { } t
                    ? string.Create(CultureInfo.InvariantCulture, $"smallest {t.EmPixels:0.0} px em, {t.CapPixels:0.0} px cap (\"{t.Content}\")")
                    : "none";
                string line = string.Create(CultureInfo.InvariantCulture, $"text drawn: {text}; canvas {runtime.Canvas.Width:0}x{runtime.Canvas.Height:0} at {w}x{h} px, text scale {runtime.AppliedTextScale:0.##}");
                if (line != _lastText)
                {
                    runtime.Log.Info(line);
                    _lastText = line;
                }
            }
        }

        double now = runtime.Time.TimeAsDouble;
        if (drawn != _drawnLogged && now - _drawnLoggedAt >= 1.0)
        {
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"frames drawn: {drawn} of {runtime.FrameCount}"));
            _drawnLogged = drawn;
            _drawnLoggedAt = now;
        }

        _above.Clear();
        foreach (GameObject root in runtime.PersistentScene.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                _above.Append(_above.Length == 0 ? string.Empty : ", ").Append(root.Name);
            }
        }

        string state = string.Create(
            CultureInfo.InvariantCulture,
            $"scene {runtime.ActiveScene?.Name ?? "(none)"}; above: {(_above.Length == 0 ? "none" : _above.ToString())}; input: {presses} presses, {characters} characters, {keys} keys; focus: {Focus(runtime)}");
        bool changed = state != _lastState;
        if (changed || _changedLastFrame)
        {
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"frame {runtime.FrameCount} shown: {state}"));
        }

        _lastState = state;
        _changedLastFrame = changed;
    }

    /// <summary>The button the focus ring is on, by its object's name and its caption when it has one ("Key Q"); "none" without a ring.</summary>
    private static string Focus(Runtime runtime)
    {
        if (runtime.Input.Navigation.ShownFocus(runtime.Input) is not { } button)
        {
            return "none";
        }

        foreach (Transform child in button.Transform.Children)
        {
            if (child.GameObject.GetComponent<Engine.UI.Text>() is { Content.Length: > 0 } caption)
            {
                return button.GameObject.Name + " " + caption.Content;
            }
        }

        return button.GameObject.Name;
    }
}
