using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Puts the object at one of a few local positions, picked at creation.</summary>
public sealed class RandomPosition : Behaviour
{
    public List<Vector3> randomPositions = new();

    protected override void Start()
    {
        if (randomPositions.Count > 0) Node.LocalPosition = randomPositions[Rng.Range(0, randomPositions.Count)];
    }
}
