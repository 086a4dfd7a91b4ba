/*
 * Gives World's ground-movement operations as signatures alone: each body throws
 * NotImplementedException, so a call with any arguments, null included, ends in that exception
 * before it reads or changes state.
 */
namespace Corvel.Simulation;

// Owner: ground movement: formation slots, paths, travel, traffic, parallel proposals.
public sealed partial class World
{
    public Dictionary<int, Point>? PlanMovementSlots(int[] ids, Point centre) => throw new NotImplementedException();
    public static Point CircularFormationPoint(Point centre, float spacing, int index, int count) => throw new NotImplementedException();
    public void ReleaseMovementSlot(Entity? e) => throw new NotImplementedException();
    public void InvalidateMovementPlan(Entity? e) => throw new NotImplementedException();
    /// <summary>
    /// Travel calls this when the cell of the next way point is not open, passing hasMovementSlot
    /// as the flag.
    /// </summary>
    public void SetPath(Entity e, Point point, bool preserveMovementSlot) => throw new NotImplementedException();
    /// <summary>
    /// Travel reads Count on the result with no null test, so a failed search has to come back as
    /// an empty list; after a blocked step, an empty list leaves the unit on its old path.
    /// </summary>
    public List<Point> FindMovementPath(Entity e, Point destination) => throw new NotImplementedException();
    public void StartGroundMovement(int[] ids, int team, Point target) => throw new NotImplementedException();
    public bool AtMovementDestination(Entity? e) => throw new NotImplementedException();
    /// <summary>
    /// Travel stores the result in repathClock and holds back further searches while that clock is
    /// above zero.
    /// </summary>
    public float MovementRepathDelay(Entity? e) => throw new NotImplementedException();
    /// <summary>
    /// Travel asks this after raising the wait, no-progress and repath counts, so the current
    /// blocked attempt is already included.
    /// </summary>
    public bool ShouldSettleBlockedMovement(Entity? e) => throw new NotImplementedException();
    public void SettleMovement(Entity? e) => throw new NotImplementedException();
    public static float MovementMargin(Entity e) => throw new NotImplementedException();
    public static bool InsideMovementBounds(Entity e, Point p) => throw new NotImplementedException();
    public static Point ClampMovementPoint(Entity e, Point p) => throw new NotImplementedException();
    public bool UnitSpace(Entity actor, Point p) => throw new NotImplementedException();
    public bool UnitCorridor(Entity actor, Point from, Point to) => throw new NotImplementedException();
    public int TrafficPenalty(Point p) => throw new NotImplementedException();
    public void Travel(Entity e, float dt) => throw new NotImplementedException();
    /// <summary>
    /// Travel tests the direct step first and TryLocalAvoidance then up to four sideways points, so
    /// one blocked step can call this five times.
    /// </summary>
    public bool CanTravel(Entity e, Point p) => throw new NotImplementedException();
    public static float MoveSpeed(Entity e) => throw new NotImplementedException();
    public Point CombatPosition(Entity actor, Entity target) => throw new NotImplementedException();
    public void SetCombatPath(Entity e, Entity target) => throw new NotImplementedException();
    public void PrepareParallelMovement(float dt) => throw new NotImplementedException();
    public bool ApplyParallelMovement(Entity e) => throw new NotImplementedException();
}
