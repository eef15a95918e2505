using System.Globalization;
using System.Text;
using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>
/// A new attempt reloads the play scene, and its tower is made from the last one's stacks: it must cost next to
/// nothing and be, in every way the game can see, the tower a world that makes everything anew would build.
/// </summary>
public sealed class LevelSwitchTests
{
    private const float Dt = 1f / 60f;

    private static World NewWorld(int level, bool reuse, bool autoplay = true, bool buildTime = true)
    {
        var log = new Log(null, LogLevel.Warning, TextWriter.Null);
        var world = new World(3, new PreferenceStore(null, log), log) { RethrowFaults = true, ReuseCopies = reuse, BuildTimeCopyMethods = buildTime };
        VelloraGame.Install(world, new GameOptions
        {
            TestingLevel = level,
            Levels = LevelTable.LoadDefault(),
            Autoplay = autoplay,
            Settings = GameSettings.LoadDefault().WithFillRate(0f),
        });
        world.Scenes.LoadNow(IngameScene.Name);
        return world;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string F(System.Numerics.Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";
    private static string F(System.Numerics.Quaternion q) => $"({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})";

    /// <summary>What the play scene's tower, ball and effects look like, to the last bit of every number.</summary>
    private static string Describe(World world)
    {
        world.MakeCurrent();
        var sb = new StringBuilder();
        var manager = IngameManager.Instance!;
        sb.AppendLine($"state {manager.IngameState} level {manager.CurrentLevel} stacks {manager.totalStack} broken {manager.currentBrokenStack} " +
                      $"objects {world.ObjectCount} routines {world.RunningRoutineCount} bodies {world.Physics.DynamicBodyCount} " +
                      $"meshes {world.Renderables.Meshes.Count} sprites {world.Renderables.Sprites.Count} particles {world.Renderables.Particles.Count} " +
                      $"checksum {StateChecksum.Format(StateChecksum.Of(world))}");
        foreach (var stack in PoolManager.Instance!.listStackControl)
        {
            var t = stack.Transform;
            sb.AppendLine($"{stack.Name} {stack.StackType} active={stack.GameObject.ActiveSelf} shattered={stack.IsShattered} parent={t.Parent?.GameObject.Name} " +
                          $"at={F(t.Position)} turn={F(t.Rotation)} children={t.ChildCount}");
            foreach (var part in stack.stackPartControls)
            {
                var pt = part.Transform;
                sb.AppendLine($"  {part.Name} deadly={part.IsDeadlyPart} material={part.meshRenderer!.Material!.Name}/{part.meshRenderer.Material.Color} " +
                              $"kinematic={part.rigid!.IsKinematic} simulated={part.rigid.IsSimulated} v={F(part.rigid.Velocity)} " +
                              $"at={F(pt.LocalPosition)} turn={F(pt.LocalRotation)} world={F(pt.Position)} children={pt.ChildCount} active={part.GameObject.ActiveSelf}");
            }
        }
        var ball = PlayerController.Instance!;
        sb.AppendLine($"ball at={F(ball.Transform.Position)} state={ball.PlayerState}");
        var effects = EffectManager.Instance!;
        sb.AppendLine($"effects fading={effects.listFadingStackControl.Count} splashes={effects.listSplashesTextureControl.Count} dust={effects.listSplashesDustParticle.Count}");
        return sb.ToString();
    }

    // Every field of every stack, fading stack and splash the pools hold.
    private static string Fields(World world)
    {
        world.MakeCurrent();
        var sb = new StringBuilder();
        foreach (var stack in PoolManager.Instance!.listStackControl) sb.Append(Vellora.Engine.Tests.FieldDump.Of(stack.GameObject));
        var effects = EffectManager.Instance!;
        foreach (var f in effects.listFadingStackControl) sb.Append(Vellora.Engine.Tests.FieldDump.Of(f.GameObject));
        foreach (var s in effects.listSplashesTextureControl) sb.Append(Vellora.Engine.Tests.FieldDump.Of(s.GameObject));
        return sb.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewAttemptAfterAPlayedOneBuildsAndPlaysTheTowerAFreshWorldWould(bool againstRunTimeMethods)
    {
        // Played with smashes, flying parts, splashes, dust and fire mode, and reloaded in the middle of it all;
        // against a world making every copy anew, or one reusing them with the copier's run-time methods.
        var reusing = NewWorld(level: 12, reuse: true);
        var fresh = againstRunTimeMethods ? NewWorld(level: 12, reuse: true, buildTime: false) : NewWorld(level: 12, reuse: false);
        var played = new List<StackController>();
        foreach (var world in new[] { reusing, fresh })
        {
            for (int f = 0; f < 60 * 8; f++) world.Tick(Dt);
            world.MakeCurrent();
            // Reloaded a few frames after a smash: its parts in the air, its routine waiting to put it back.
            for (int f = 0; f < 60 * 5 && !PoolManager.Instance!.listStackControl.Any(s => s.IsShattered); f++) world.Tick(Dt);
            for (int f = 0; f < 5; f++) world.Tick(Dt);
            Assert.Contains(PoolManager.Instance!.listStackControl, s => s.IsShattered && s.stackPartControls[0].rigid!.IsSimulated);
            Assert.True(IngameManager.Instance!.currentBrokenStack >= 5, "the built-in player smashed too little to dirty the pool");
            if (world == reusing) played.AddRange(PoolManager.Instance!.listStackControl);
            world.Scenes.LoadNow(IngameScene.Name);
            world.Tick(Dt); // the new attempt's first frame builds its tower
        }
        reusing.MakeCurrent();
        Assert.Contains(PoolManager.Instance!.listStackControl[0], played); // the tower did come from the last one
        fresh.MakeCurrent();
        Assert.DoesNotContain(PoolManager.Instance!.listStackControl[0], played);

        for (int second = 0; second <= 12; second++)
        {
            Assert.Equal(Describe(fresh), Describe(reusing));
            if (againstRunTimeMethods) Assert.Equal(Fields(fresh), Fields(reusing));
            for (int f = 0; f < 60; f++)
            {
                reusing.Tick(Dt);
                fresh.Tick(Dt);
            }
        }
    }

    [Fact]
    public void EveryComponentClassOfTheGameHasBuildTimeCopyMethodsThatAgreeWithReflection()
    {
        var types = typeof(StackController).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsNestedPrivate && !t.ContainsGenericParameters).ToList();
        Assert.Contains(typeof(StackPartController), types);
        Assert.All(types, t => Assert.True(CopyMethods.Covers(t), $"{t.Name} has no build-time copy methods"));
        Assert.Empty(CopyMethods.Disagreements);
    }

    [Fact]
    public void ALevelSwitchOnTheLargestTowerAllocatesUnder64KB()
    {
        var world = NewWorld(level: 64, reuse: true);
        world.MakeCurrent();
        int parts = 0;
        for (int round = 0; round < 3; round++)
        {
            world.Tick(Dt);
            for (int f = 0; f < 30; f++) world.Tick(Dt);
            world.Scenes.LoadNow(IngameScene.Name);
        }
        // The quietest of five: a method compiled again or the runtime's own bookkeeping lands in one now and then.
        long least = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Scenes.LoadNow(IngameScene.Name);
            world.Tick(Dt); // the tower is built in the scene's first frame
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            world.MakeCurrent();
            parts = PoolManager.Instance!.listStackControl.Sum(s => s.stackPartControls.Length);
            for (int f = 0; f < 30; f++) world.Tick(Dt);
        }
        Assert.True(parts > 1000, $"only {parts} parts: not the largest tower");
        Assert.True(least < 64 * 1024, $"a level switch allocated {least / 1024.0:F1} KB");
    }
}
