using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// Moves its object back and forth along a list of points (0, 1, ..., last, ..., 1, 0, 1, ...), in
/// game time. What the moving object does to the character comes from the other components on it.
/// </summary>
public class PathMover : Component
{
    /// <summary>Within this distance of a point the mover counts as arrived.</summary>
    public const float ArrivalDistance = 0.3f;

    /// <summary>The objects whose positions are the path's points.</summary>
    public GameObject[] pathPoints = Array.Empty<GameObject>();

    /// <summary>Index of the point being approached.</summary>
    public int currentIndex;

    /// <summary>Speed in units per second.</summary>
    public float speed;

    /// <summary>Walking the list backwards.</summary>
    public bool inReverse = true;

    /// <summary>Where the point being approached stood when it was chosen.</summary>
    public Vector3 currentWaypoint;

    public float enemySpeed;

    protected override void OnStart()
    {
        enemySpeed = speed;
        for (var i = 0; i < pathPoints.Length; i++)
            if (pathPoints[i] == null)
            {
                Log.Error($"The path of '{Name}' has no object at point {i}; it stays where it is.");
                Enabled = false;
                return;
            }
        if (pathPoints.Length == 0)
        {
            Log.Error($"The path of '{Name}' has no points; it stays where it is.");
            Enabled = false;
            return;
        }
        if (pathPoints.Length == 1) Log.Error($"The path of '{Name}' has one point; it goes there and stops.");
        if (currentIndex < 0 || currentIndex >= pathPoints.Length)
        {
            Log.Error($"The path of '{Name}' has no point {currentIndex}; it starts from point 0.");
            currentIndex = 0;
        }
        currentWaypoint = pathPoints[0].Transform.Position;
    }

    protected override void OnUpdate() => MoveTowardsWaypoint();

    private void MoveTowardsWaypoint()
    {
        var position = Transform.Position;
        if (Vector3.Distance(position, currentWaypoint) > ArrivalDistance)
        {
            var direction = Vector3.Normalize(currentWaypoint - position);
            var dt = Time.DeltaTime;
            Transform.Translate(direction.X * speed * dt, direction.Y * enemySpeed * dt, 0f);
        }
        else
        {
            NextWaypoint();
        }
    }

    private void NextWaypoint()
    {
        // With a single point there is nowhere else to go.
        if (pathPoints.Length < 2) return;
        if (!inReverse)
        {
            if (currentIndex + 1 >= pathPoints.Length)
            {
                inReverse = true;
                currentIndex--;
            }
            else
            {
                currentIndex++;
            }
        }
        else if (currentIndex != 0)
        {
            currentIndex--;
        }
        else
        {
            inReverse = false;
            currentIndex = 1;
        }
        currentWaypoint = pathPoints[currentIndex].Transform.Position;
    }
}
