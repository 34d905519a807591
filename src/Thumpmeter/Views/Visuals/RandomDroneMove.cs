using System.Collections;
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Visuals;

/// <summary>Lets <see cref="dronePoint"/> hover: every few seconds it picks a random spot in a box around where it began and glides there.</summary>
public class RandomDroneMove : Component
{
    public Transform? dronePoint;

    /// <summary>Seconds between two new spots, drawn from x..y.</summary>
    public Vector2 randomTime = new(1f, 1f);

    public Vector3 randomPositionMin = Vector3.Zero;

    public Vector3 randomPositionMax = Vector3.One;

    public Vector3 startPosition;

    public Vector3 newPosition;

    public float newRandomTime = 1f;

    /// <summary>Share of the way per second.</summary>
    public float speed = 0.1f;

    protected override void Awake() => ApplyStartParametrs();

    // Routines run only once the object is in play, which is after creation; starting it here keeps it to one run.
    protected override void Start() => StartRoutine(NewDronePosition());

    public void ApplyStartParametrs()
    {
        if (Component.Alive(dronePoint))
        {
            startPosition = dronePoint!.LocalPosition;
        }
    }

    private IEnumerator NewDronePosition()
    {
        while (true)
        {
            newRandomTime = Between(randomTime.X, randomTime.Y);
            newPosition = new Vector3(
                Between(randomPositionMin.X, randomPositionMax.X),
                Between(randomPositionMin.Y, randomPositionMax.Y),
                Between(randomPositionMin.Z, randomPositionMax.Z)) + startPosition;
            yield return new WaitSeconds(newRandomTime);
        }
    }

    protected override void Update() => MovePoint();

    private void MovePoint()
    {
        if (Component.Alive(dronePoint))
        {
            dronePoint!.LocalPosition = Mix.Of(dronePoint.LocalPosition, newPosition, Time.DeltaTime * speed);
        }
    }

    private static float Between(float min, float max) => min + SharedRandom.Value() * (max - min);
}
