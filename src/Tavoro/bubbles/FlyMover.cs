using System.Numerics;
using Engine.Core;
using Engine.Injection;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// Moves one particle in a straight line from <see cref="From"/> to where <see cref="To"/> stood when
/// the flight started, at a fixed speed in the x-y plane, and reports its arrival once.
/// </summary>
public sealed class FlyMover : Component
{
    /// <summary>World units per second.</summary>
    public const float FlightSpeed = 100f;

    /// <summary>A particle this close to its end point has arrived.</summary>
    public const float ArrivalThreshold = 0.000001f;

    [Inject]
    private ILog _log = null!;

    /// <summary>The flight starts at this object's position.</summary>
    public GameObject? From;

    /// <summary>The flight ends at this object's position, read when the flight starts.</summary>
    public GameObject? To;

    /// <summary>Runs once when the particle arrives, then is cleared.</summary>
    public Action? OnReached;

    /// <summary>The world x and y of <see cref="To"/> at the start of the flight.</summary>
    public Vector2 ToPos;

    public void Fire()
    {
        if (From is null || To is null)
        {
            throw new InvalidOperationException($"{GameObject.Name}: set From and To before Fire");
        }

        Transform.Position = From.Transform.Position;
        Vector3 to = To.Transform.Position;
        ToPos = new Vector2(to.X, to.Y);
    }

    protected override void Update()
    {
        Vector3 position = Transform.Position;
        Vector2 moved = MoveTowards(new Vector2(position.X, position.Y), ToPos, Runtime.Time.DeltaTime * FlightSpeed);
        Transform.Position = new Vector3(moved, 0);
        float distance = Vector3.Distance(Transform.Position, new Vector3(ToPos, 0));
        if (distance <= ArrivalThreshold)
        {
            Action? reached = OnReached;
            OnReached = null;
            reached?.Invoke();
        }
        else
        {
            _log.Error(distance);
        }
    }

    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        Vector2 d = to - from;
        float length = d.Length();
        if (length <= maxStep || length == 0f)
        {
            return to;
        }

        return from + (d / length * maxStep);
    }
}
