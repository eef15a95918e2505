/*
 * Checks how the centre pillar turns: for a drawn time it rotates at a drawn speed, then starts a
 * new phase the other way. One test runs a whole level through Harness, where the stacks must turn
 * with the pillar. The others put the controller alone in a bare world and call OnSetup
 * themselves, one frame before measuring.
 */
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class PillarTests
{
    /// <summary>
    /// Callers pass equal minimum and maximum values to pin speed and time, which leaves the
    /// direction as the only thing left to chance.
    /// </summary>
    private static CenterPillarData Data(float minSpeed, float maxSpeed, float minTime, float maxTime)
    {
        var d = new CenterPillarData();
        d.SetMinRotatingSpeed(minSpeed);
        d.SetMaxRotatingSpeed(maxSpeed);
        d.SetMinRotatingTime(minTime);
        d.SetMaxRotatingTime(maxTime);
        return d;
    }

    [Fact]
    public void SteadyPhasesTurnHalfARoundEachWayInTurn()
    {
        var range = Range(1, int.MaxValue, Group("STACK_8_PARTS", 3, 3));
        range["minCenterPillarRotatingSpeed"] = range["maxCenterPillarRotatingSpeed"] = 90;
        range["minCenterPillarRotatingTime"] = range["maxCenterPillarRotatingTime"] = 2;
        var h = new Harness(seed: 8, levels: TableOf(range)) { Dt = 0.125f };
        h.Step(); // the build hands the pillar the level's ranges; turning starts in the next frame
        var pillar = h.Manager.centerPillarControl!.Transform;
        var stack = TowerTopDown(h)[0].Transform;
        Assert.Equal(0f, Yaw(pillar.Rotation));

        var turns = new List<float>();
        // 90 degrees per second at 0.125 s a frame is 11.25 degrees, and a 2 s phase is 16 frames
        // or 180 degrees, so 64 frames hold four phases.
        for (int f = 0; f < 64; f++)
        {
            var (p0, s0) = (Yaw(pillar.Rotation), Yaw(stack.Rotation));
            h.Step();
            float turn = Signed(Yaw(pillar.Rotation) - p0);
            Assert.Equal(turn, Signed(Yaw(stack.Rotation) - s0), 2); // the stacks turn with it
            turns.Add(turn);
        }
        // The seed decides the first direction, so it is read from the first frame and only the
        // alternation after it is fixed.
        float first = Math.Sign(turns[0]);
        for (int phase = 0; phase < 4; phase++)
        {
            float sign = phase % 2 == 0 ? first : -first;
            var frames = turns.Skip(phase * 16).Take(16).ToList();
            Assert.All(frames, t => Assert.Equal(sign * 11.25f, t, 2));
            Assert.Equal(180f, MathF.Abs(frames.Sum()), 1);
        }
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]    // a negative speed turns against the phase's direction
    public void TheFirstRandomValueChoosesTheFirstDirection(float speed)
    {
        var outcomes = new HashSet<bool>();
        for (int seed = 1; seed <= 8; seed++)
        {
            CenterPillarController pillar = null!;
            var w = BareWorld(w => pillar = w.CreateObject("pillar").AddComponent<CenterPillarController>(), seed);
            w.Tick(0.125f);
            // A second generator with the same seed repeats the world's first draw. This holds
            // only while nothing else in the world draws before OnSetup.
            bool flipped = new Rng(seed).Value > 0.5f;
            outcomes.Add(flipped);

            pillar.OnSetup(Data(speed, speed, 1, 1));
            Assert.Equal(flipped ? 1 : -1, pillar.turn); // turn 1 flipped by the draw, then flipped for the first phase
            Assert.Equal(0f, Yaw(pillar.Transform.Rotation));
            w.Tick(0.125f);
            float expected = (flipped ? 1 : -1) * Math.Sign(speed) * 11.25f;
            Assert.Equal(expected, Yaw(pillar.Transform.Rotation), 2);
        }
        // Both directions must occur among the eight seeds, or half of the rule would go untested.
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void PhasesThatNeverLastTurnNothingAndDoNotHang()
    {
        CenterPillarController pillar = null!;
        var w = BareWorld(w => pillar = w.CreateObject("pillar").AddComponent<CenterPillarController>());
        w.Tick(0.125f);
        // With zero-length phases no time is ever spent turning, so the yaw must stay exactly 0
        // over ten frames.
        pillar.OnSetup(Data(90, 90, 0, 0));
        for (int f = 0; f < 10; f++) w.Tick(0.125f);
        Assert.Equal(0f, Yaw(pillar.Transform.Rotation));
    }
}
