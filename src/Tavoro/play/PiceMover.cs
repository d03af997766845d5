using System.Numerics;
using Engine.Core;

/// <summary>
/// Keeps a column of copies of one piece above a rising target: at the start the piece is repeated ten
/// times, 10 world units apart, above itself; whenever the target climbs past the reference piece (the
/// fourth entry from the end of the list) the lowest piece is moved to the top of the column.
/// </summary>
public sealed class PiceMover : Component
{
    /// <summary>The piece that is repeated; it is itself the lowest piece at the start. Set in the scene.</summary>
    public GameObject Pice = null!;

    /// <summary>The object whose height is followed. Set in the scene.</summary>
    public Transform Target = null!;

    /// <summary>The number of copies made at the start; afterwards one more for every piece moved to the top.</summary>
    public int InitialCount = 10;

    /// <summary>The pieces, lowest first as built at the start.</summary>
    public List<GameObject> PiceHolder = new();

    /// <summary>The world position of <see cref="Pice"/> at the start.</summary>
    public Vector3 FirstReletivePos;

    protected override void Start()
    {
        PiceHolder.Add(Pice);
        FirstReletivePos = Pice.Transform.Position;
        for (int i = 1; i <= InitialCount; i++)
        {
            Vector3 p = Pice.Transform.Position;
            GameObject copy = GameObject.Instantiate(Pice, p, 0f);
            copy.Transform.Position = new Vector3(p.X, p.Y + (10f * i), p.Z);
            PiceHolder.Add(copy);
        }
    }

    protected override void Update() => MovePice();

    /// <summary>At most one piece a frame: the lowest goes to the top once the target is above the reference piece.</summary>
    private void MovePice()
    {
        float t = Target.Position.Y;
        float r = PiceHolder[PiceHolder.Count - 4].Transform.Position.Y;
        if (t > r)
        {
            InitialCount++;
            GameObject lowest = PiceHolder[0];
            lowest.Transform.Position = new Vector3(FirstReletivePos.X, FirstReletivePos.Y + (10f * InitialCount), FirstReletivePos.Z);

            // Inserted just before the last entry, not after it; the last entry therefore never moves again.
            PiceHolder.Insert(PiceHolder.Count - 1, lowest);
            PiceHolder.RemoveAt(0);
        }
    }
}
