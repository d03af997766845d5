using System.Numerics;
using Engine.Core;

namespace Tavoro.Scenes;

/// <summary>
/// Keeps its object drawn at canvas size with equal x and y scale, whatever the scales of its
/// parents, so a round thing stays round inside a container stretched along one axis. It measures
/// when it starts (a bubble has moved into its container by then and stays there), and again when the
/// container is laid out anew (<see cref="Refit"/>).
/// </summary>
public sealed class KeepRound : Component
{
    protected override void Start() => Refit();

    /// <summary>Measures the parents' scale again.</summary>
    public void Refit()
    {
        Vector3 parent = Transform.Parent?.LossyScale ?? Vector3.One;
        float x = parent.X == 0f ? 1f : Screen.CanvasScale / parent.X;
        float y = parent.Y == 0f ? 1f : Screen.CanvasScale / parent.Y;
        Transform.LocalScale = new Vector3(x, y, 1f);
    }
}
