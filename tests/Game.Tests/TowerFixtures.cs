using System.Numerics;
using System.Text.Json;
using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>Small level tables, bare worlds and angle helpers shared by the tower tests.</summary>
internal static class TowerFixtures
{
    public const float Eps = 1e-4f;

    public static Dictionary<string, object?> Group(string kind = "STACK_8_PARTS", int min = 3, int max = 3, int[]? deadly = null,
        float angle = 0, int change = 2, string color = "#FF0000") => new()
        {
            ["minStackNumber"] = min,
            ["maxStackNumber"] = max,
            ["stackType"] = kind,
            ["stackColor"] = color,
            ["firstStackAngle"] = angle,
            ["rotationChangeAmount"] = change,
            ["listIndexOfDeadlyPart"] = deadly ?? Array.Empty<int>(),
        };

    public static Dictionary<string, object?> Range(int min, int max, params Dictionary<string, object?>[] groups) => new()
    {
        ["minLevel"] = min,
        ["maxLevel"] = max,
        ["playerColor"] = "#FFFFFF",
        ["deadlyPartColor"] = "#102030",
        ["minCenterPillarRotatingSpeed"] = 30,
        ["maxCenterPillarRotatingSpeed"] = 100,
        ["minCenterPillarRotatingTime"] = 30,
        ["maxCenterPillarRotatingTime"] = 60,
        ["listStackConfig"] = groups,
    };

    public static string Json(params Dictionary<string, object?>[] ranges) => JsonSerializer.Serialize(new { ranges });

    /// <summary>One range over every level with the given groups.</summary>
    public static LevelTable OneRange(params Dictionary<string, object?>[] groups) =>
        LevelTable.Parse(Json(Range(1, int.MaxValue, groups)), "test table");

    public static LevelTable TableOf(Dictionary<string, object?> range) => LevelTable.Parse(Json(range), "test table");

    /// <summary>Three groups of 20, 15 and 10 stacks, each of its own kind, angle, turn and deadly parts.</summary>
    public static LevelTable ThreeGroups() => OneRange(
        Group("STACK_6_PARTS", 20, 20, deadly: new[] { 1 }, angle: 0, change: 2, color: "#FF0000"),
        Group("STACK_8_PARTS", 15, 15, deadly: new[] { 0, 7 }, angle: 10, change: 3, color: "#00FF00"),
        Group("STACK_10_PARTS", 10, 10, deadly: Array.Empty<int>(), angle: 350, change: -4, color: "#0000FF"));

    /// <summary>Placed stacks from the top of the tower down.</summary>
    public static List<StackController> TowerTopDown(Harness h) =>
        h.PlacedStacks().OrderByDescending(s => s.Transform.Position.Y).ToList();

    /// <summary>A world holding only what <paramref name="build"/> makes, loaded as its scene.</summary>
    public static World BareWorld(Action<World> build, int seed = 1)
    {
        var world = new World(seed, new PreferenceStore(null, Log.Null), new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        world.Scenes.Register("Bare", build);
        world.Scenes.LoadNow("Bare");
        return world;
    }

    /// <summary>A unit cube centred on its object, so its world box centre is the object's position exactly.</summary>
    public static readonly Mesh Cube = new("cube",
        new[] { new Vector3(-0.5f, -0.25f, -0.5f), new Vector3(0.5f, 0.25f, 0.5f), new Vector3(0.5f, -0.25f, -0.5f) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new ushort[] { 0, 1, 2 });

    /// <summary>A part object with a cube mesh, a kinematic body and a part controller, under <paramref name="parent"/>.</summary>
    public static StackPartController MakePart(World w, Transform parent, Vector3 localPosition, string name = "part")
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().Mesh = Cube;
        var renderer = go.AddComponent<MeshRenderer>();
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 2f;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        var part = go.AddComponent<StackPartController>();
        part.rigid = body;
        part.meshRenderer = renderer;
        return part;
    }

    /// <summary>Turn about the vertical axis in degrees, in (−180, 180].</summary>
    public static float Yaw(Quaternion q) => Signed(MathUtil.ToEuler(q).Y);

    public static float Signed(float degrees)
    {
        float d = MathUtil.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The angle between two rotations, in degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Runs <paramref name="body"/> with a recorder subscribed to the state event, always unsubscribing.</summary>
    public static void WithStateLog(Action<List<IngameState>> body)
    {
        var heard = new List<IngameState>();
        Action<IngameState> handler = s => heard.Add(s);
        IngameManager.GameStateChanged += handler;
        try { body(heard); }
        finally { IngameManager.GameStateChanged -= handler; }
    }
}
