using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;

namespace Zundle.Aquarium;

/// <summary>
/// A decoration on the stage: it waits, playing its wait animation, then moves in a straight line toward a goal
/// playing its move animation, and waits again. The kinds differ only in where they start and where each move
/// goes; the base kind goes nowhere and stays where its template puts it.
/// </summary>
public class EnvironmentObj : Component
{
    public enum STATE
    {
        WAIT = 0,
        MOVE = 1,
    }

    /// <summary>A move is over once the decoration is this close to its goal, world units.</summary>
    public const float ARRIVE_DISTANCE = 0.1f;

    public SkeletonAnimation? skeletonAnimation;
    public string waitAnimationName = "wait";
    public string moveAnimationName = "move";
    public float minSpeed;
    public float maxSpeed;
    public float minWait;
    public float maxWait;

    /// <summary>Chance in percent that the decoration starts by moving rather than waiting.</summary>
    public float initMovePer = 50f;

    /// <summary>True when the art faces right at a positive horizontal scale.</summary>
    public bool isDefaultDirRight;

    public STATE state = STATE.WAIT;
    public Vector2 goalPos;
    public float currentSpeed;
    public float waitTimer;

    private AnimationState? _animationState;

    protected IRandom Random => GameObject.Engine.Random;

    protected Vector2 Position2 => new(Transform.Position.X, Transform.Position.Y);

    protected override void Start()
    {
        TakeAnimationState();
        SetInitPos();
        // compared as numbers, so a template's 0 never moves first and its 100 always does
        if (initMovePer > Random.Range(0, 100)) StartMove();
        else StopMove();
    }

    protected override void Update(float dt)
    {
        if (state == STATE.MOVE)
        {
            var now = Position2;
            var step = currentSpeed * dt;
            var left = Vector2.Distance(now, goalPos);
            var next = left <= step ? goalPos : now + (goalPos - now) / left * step;
            Transform.Position = new Vector3(next, 0f);
            if (Vector2.Distance(next, goalPos) <= ARRIVE_DISTANCE) StopMove();
            return;
        }
        waitTimer -= dt;
        if (waitTimer <= 0f) StartMove();
    }

    /// <summary>Places the decoration where its kind starts. The base kind leaves it where its template put it.</summary>
    public virtual void SetInitPos()
    {
    }

    /// <summary>Sets off toward the kind's next goal. The base kind never moves.</summary>
    public virtual void StartMove()
    {
    }

    public void StopMove()
    {
        state = STATE.WAIT;
        waitTimer = Random.Range(minWait, maxWait);
        PlayLoop(waitAnimationName);
    }

    /// <summary>Mirrors the art so that it faces the way to <see cref="goalPos"/> (a purely vertical move counts as not moving right).</summary>
    public void SetFlipState()
    {
        var movingRight = goalPos.X > Transform.Position.X;
        var scale = Transform.LocalScale;
        var wantPositive = movingRight == isDefaultDirRight;
        if (wantPositive != (scale.X >= 0f)) Transform.LocalScale = scale with { X = -scale.X };
    }

    protected void PlayLoop(string animation)
    {
        TakeAnimationState()?.SetAnimation(0, animation, true);
    }

    private AnimationState? TakeAnimationState() => _animationState ??= skeletonAnimation?.AnimationState;
}

/// <summary>A decoration that keeps to a rectangle of the tank and starts at a random point inside it.</summary>
public abstract class EnvironmentAreaObj : EnvironmentObj
{
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;

    public override void SetInitPos()
    {
        Transform.Position = new Vector3(Random.Range(minX, maxX), Random.Range(minY, maxY), 0f);
    }

    /// <summary>Sets the rectangle in one go, as the templates give it.</summary>
    public void SetArea(float left, float right, float bottom, float top) => (minX, maxX, minY, maxY) = (left, right, bottom, top);
}

/// <summary>Roams its rectangle from one random point to the next, facing its way.</summary>
public class EnvironmentRandomObj : EnvironmentAreaObj
{
    public override void StartMove()
    {
        state = STATE.MOVE;
        goalPos = new Vector2(Random.Range(minX, maxX), Random.Range(minY, maxY));
        currentSpeed = Random.Range(minSpeed, maxSpeed);
        SetFlipState();
        PlayLoop(moveAnimationName);
    }
}

/// <summary>Goes back and forth between two fixed points, facing its way.</summary>
public class EnvironmentPingPongObj : EnvironmentObj
{
    /// <summary>Below this squared distance the goal counts as being <see cref="posA"/>.</summary>
    public const float SAME_POINT_SQR = 1e-10f;

    public Vector2 posA;
    public Vector2 posB;

    public override void SetInitPos()
    {
        var start = Random.Range(0, 2) == 0 ? posA : posB;
        Transform.Position = new Vector3(start, 0f);
    }

    public override void StartMove()
    {
        state = STATE.MOVE;
        // the goal starts at (0, 0), so the first move heads for posA even from posA itself; then they alternate
        goalPos = Vector2.DistanceSquared(goalPos, posA) < SAME_POINT_SQR ? posB : posA;
        currentSpeed = Random.Range(minSpeed, maxSpeed);
        SetFlipState();
        PlayLoop(moveAnimationName);
    }
}

/// <summary>
/// Swims across its rectangle from edge to edge: each move ends just outside one of the four edges, where it
/// waits before the next, and it turns so that its top leads the way (it is never mirrored).
/// </summary>
public class EnvironmentJellyFishObj : EnvironmentAreaObj
{
    /// <summary>How far beyond an edge each move ends, world units.</summary>
    public const float OUTSIDE_MARGIN = 0.5f;

    public override void StartMove()
    {
        state = STATE.MOVE;
        if (Random.Range(0, 2) == 1)
        {
            var x = Random.Range(minX, maxX);
            goalPos = new Vector2(x, Random.Range(0, 2) == 1 ? maxY + OUTSIDE_MARGIN : minY - OUTSIDE_MARGIN);
        }
        else
        {
            var x = Random.Range(0, 2) == 1 ? maxX + OUTSIDE_MARGIN : minX - OUTSIDE_MARGIN;
            goalPos = new Vector2(x, Random.Range(minY, maxY));
        }
        currentSpeed = Random.Range(minSpeed, maxSpeed);
        TurnToward(goalPos);
        PlayLoop(moveAnimationName);
    }

    /// <summary>Turns the up axis onto the way to <paramref name="goal"/>; a goal right here leaves the turn as it was.</summary>
    public void TurnToward(Vector2 goal)
    {
        var way = goal - Position2;
        if (way.LengthSquared() <= 0f) return;
        Transform.LocalRotation = MathF.Atan2(way.Y, way.X) * 180f / MathF.PI - 90f;
    }
}
