/*
 * Builds the tower for one attempt, called once from the manager's Start before play begins.
 * AssembleTower settles the level, finds the range that covers it, and runs the steps in a fixed
 * order: the range's configs become shuffled stack groups, the pillars are sized from those
 * groups, the pillar starts turning, and the stacks are placed. The steps share listStackData,
 * totalStack and nextStackPosition, so each relies on the one before it. The resulting totalStack
 * is the divisor for the level bar.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

// The tower build at scene start: the level, its range, the stack groups, the pillars and the stacks.
public sealed partial class IngameManager
{
    /// <summary>
    /// Any value but 0 replaces the saved level for this attempt, and CompletedLevel then leaves
    /// the saved level alone.
    /// </summary>
    public int testingLevel;
    public float stackXPosition = 0f;
    public float stackZPosition = 4f;
    public float firstStackYPosition = -1f;
    /// <summary>
    /// Drop in height from one stack's position to the next, within a group and between groups
    /// alike; the visible gap is this less a stack's own height.
    /// </summary>
    public float stackSpace = 2f;
    public List<LevelConfig> listLevelConfig = new();
    public CenterPillarController? centerPillarControl;
    public Transform? bottomPillarTrans;
    public Transform? sunTrans;
    public Material? deadlyStackPartMaterial;
    public List<StackData> listStackData = new();
    /// <summary>
    /// Where the next stack goes. It carries on from group to group, and moves down only when a
    /// stack was really placed.
    /// </summary>
    public Vector3 nextStackPosition;

    /// <summary>The range the current level was built from, or null when no range covers it.</summary>
    public LevelConfig? CurrentRange { get; private set; }

    private void AssembleTower()
    {
        nextStackPosition = new Vector3(stackXPosition, firstStackYPosition, stackZPosition);

        foreach (var effect in completedLevelEffects)
            effect?.GameObject.SetActive(false);

        if (sunTrans != null)
        {
            // An even chance keeps the sun on its side or mirrors it across X; the mesh is picked
            // afterwards because it depends on the final position.
            float r = World.Random.Value;
            var p = sunTrans.LocalPosition;
            sunTrans.LocalPosition = new Vector3(p.X * (r > 0.5f ? 1f : -1f), p.Y, p.Z);
            if (sunTrans.GameObject.GetComponent<MeshFilter>() is { } sunShape) sunShape.Mesh = SunMeshes.SeenFrom(sunTrans.LocalPosition);
        }

        var prefs = World.Prefs;
        int savedLevel;
        // Never below 1: a level of 0 or less would play an empty tower (the start-up check corrects the file).
        if (prefs.HasKey(PlayerPrefsKey.SAVED_LEVEL_PPK)) savedLevel = Math.Max(1, prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 0));
        else
        {
            prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 1);
            savedLevel = 1;
        }
        CurrentLevel = testingLevel != 0 ? testingLevel : savedLevel;

        var range = LevelConfig.RangeOf(listLevelConfig, CurrentLevel);
        CurrentRange = range;
        if (range != null)
        {
            if (deadlyStackPartMaterial != null) deadlyStackPartMaterial.Color = range.DeadlyPartColor;
            PlayerController.Instance?.SetPlayerColor(range.PlayerColor);
            // Must come before SizePillars, which reads the group counts made here.
            CreateStackDatas(range.ListStackConfig);
            SizePillars();
            var data = new CenterPillarData();
            data.SetMinRotatingSpeed(range.MinCenterPillarRotatingSpeed);
            data.SetMaxRotatingSpeed(range.MaxCenterPillarRotatingSpeed);
            data.SetMinRotatingTime(range.MinCenterPillarRotatingTime);
            data.SetMaxRotatingTime(range.MaxCenterPillarRotatingTime);
            centerPillarControl?.OnSetup(data);
        }
        else World.Log.Warning($"no level range covers level {CurrentLevel}: the tower is empty");

        PlaceStacks();
    }

    /// <summary>
    /// Makes one group per config in random order, adding to listStackData and totalStack without
    /// clearing either.
    /// </summary>
    private void CreateStackDatas(List<StackConfig> listStackConfig)
    {
        var rng = World.Random;
        var order = new List<int>(listStackConfig.Count);
        // Draws indices until each has come up once, dropping repeats: with three configs, draws
        // 2, 2, 0, 1 give the order 2, 0, 1. An empty list skips the loop.
        while (order.Count < listStackConfig.Count)
        {
            int k = rng.Range(0, listStackConfig.Count);
            if (!order.Contains(k)) order.Add(k);
        }
        foreach (int k in order)
        {
            var c = listStackConfig[k];
            var data = new StackData();
            data.SetStackNumber(rng.Range(c.MinStackNumber, c.MaxStackNumber));
            data.SetStackType(c.StackType);
            data.SetStackColor(c.StackColor);
            data.SetListIndexOfDeadlyPart(c.ListIndexOfDeadlyPart);
            data.SetStackAngle(c.FirstStackAngle);
            data.SetRotationChangeAmount(c.RotationChangeAmount);
            listStackData.Add(data);
            totalStack += data.StackNumber;
        }
    }

    private void SizePillars()
    {
        // The 6-part stack's height stands in for every kind; with no pool or template it counts
        // as 0.
        var measure = PoolManager.Instance?.GetStackController(StackType.STACK_6_PARTS);
        float h = measure?.GetYSize() ?? 0f;
        float s = stackSpace;
        float yp = centerPillarControl?.Transform.Position.Y ?? 0f;
        float height = 0f;
        // Stack heights plus the gaps between them. With spacing 2, height 0.5 and groups of 3 and
        // 2, the groups give 4.5 and 2.5, and the gap between them adds 1.5, making 8.5; with the
        // pillar at Y 0 the final height is 14 and the bottom pillar sits at -8.5.
        foreach (var g in listStackData) height += (s - h) * (g.StackNumber - 1) + h * g.StackNumber;
        height += (s - h) * (listStackData.Count - 1) + yp + 5.5f;

        if (centerPillarControl != null) centerPillarControl.Transform.LocalScale = new Vector3(1, height, 1);
        if (bottomPillarTrans != null)
        {
            var p = bottomPillarTrans.Position;
            bottomPillarTrans.LocalPosition = new Vector3(p.X, -(height - 5.5f), p.Z);
        }
    }

    private void PlaceStacks()
    {
        var pool = PoolManager.Instance;
        // Room for the whole tower at once, rather than lists doubling stack by stack while it is built.
        pool?.listStackControl.EnsureCapacity(pool.listStackControl.Count + totalStack);
        centerPillarControl?.Transform.ReserveChildren(totalStack);
        _stacks.EnsureCapacity(totalStack);
        int group = 0;
        foreach (var data in listStackData)
        {
            // One material per group, shared by all its stacks.
            var material = Material.SelfIlluminatedDiffuse($"stack group {group++}", data.StackColor);
            material.Emission = 0.12f;
            for (int i = 0; i < data.StackNumber; i++)
            {
                var stack = pool?.GetStackController(data.StackType);
                if (stack is null)
                {
                    // No template for the kind: the stack is left out and not counted.
                    totalStack--;
                    continue;
                }
                stack.Transform.Position = nextStackPosition;
                stack.GameObject.SetActive(true);
                if (centerPillarControl != null) stack.Transform.SetParent(centerPillarControl.Transform, worldPositionStays: true);
                // Each stack turns a step further than the one above: a first angle of 10 and a
                // change of 5 give 10, 15, 20.
                if (deadlyStackPartMaterial != null)
                    stack.InitValues(data.StackAngle + data.RotationChangeAmount * i, data.ListIndexOfDeadlyPart, material, deadlyStackPartMaterial);
                nextStackPosition = stack.Transform.Position + new Vector3(0, -stackSpace, 0);
            }
        }
    }
}
