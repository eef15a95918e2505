/*
 * Tests small engine basics that share no state: the game clock and its physics steps, pointer
 * input, hex colours, and angle and smoothing maths. The clock and input tests drive a fresh world
 * by Tick; pointer calls made between ticks show up in the state read after the next one. The rest
 * call static functions directly.
 */
using System.Numerics;

namespace Vellora.Engine.Tests;

public sealed class ClockInputAndMathTests
{
    [Fact]
    public void GameTimeKeepsCountOverALongSession()
    {
        var world = WorldKit.NewWorld();
        world.Run(36_000); // ten minutes at 60 frames a second
        // Adding a float 1/60 up 36,000 times would drift well beyond this tolerance, so the clock
        // has to keep its time more exactly than that.
        Assert.Equal(600f, world.Time.Time, 1e-3f);
        Assert.Equal(36_000, world.Time.FrameCount);

        // A NaN or negative frame time counts as zero, so game time neither moves back nor turns
        // into NaN.
        world.Tick(float.NaN);
        world.Tick(-1f);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(600f, world.Time.Time, 1e-3f);
    }

    [Fact]
    public void ALongFrameTakesAtMostItsStepsAndDropsTheRest()
    {
        var world = WorldKit.NewWorld();
        world.Tick(1f);
        // The one-second frame is cut to the step limit.
        Assert.Equal(world.Time.MaxPhysicsStepsPerFrame, world.PhysicsStepsLastFrame);
        int steps = 0;
        for (int i = 0; i < 60; i++)
        {
            world.Tick(1f / 60f);
            steps += world.PhysicsStepsLastFrame;
        }
        // About one step per frame shows that no backlog from the long frame is worked off; the
        // extra one allows for a remainder below a whole step.
        Assert.InRange(steps, 60, 61);
    }

    [Fact]
    public void PointerEdgesLastOneFrame()
    {
        var world = WorldKit.NewWorld();
        var input = world.Input;
        (bool, bool, bool) State() => (input.Held, input.Pressed, input.Released);

        input.MoveTo(new Vector2(10, 20));
        input.Press();
        world.Tick(1f / 60f);
        // The order is held, pressed, released. Pressed lasts for this tick, while held stays
        // until the release.
        Assert.Equal((true, true, false), State());
        Assert.Equal(new Vector2(10, 20), input.ScreenPosition);
        world.Tick(1f / 60f);
        Assert.Equal((true, false, false), State());
        input.Release();
        world.Tick(1f / 60f);
        Assert.Equal((false, false, true), State());
        world.Tick(1f / 60f);
        Assert.Equal((false, false, false), State());

        // A tap inside one frame is still a tap: one step held, the next released.
        input.Press();
        // Both edges fall between two ticks, so the release is put off to the next tick; otherwise
        // the press would go unseen.
        input.Release();
        world.Tick(1f / 60f);
        Assert.Equal((true, true, false), State());
        world.Tick(1f / 60f);
        Assert.Equal((false, false, true), State());

        // A device that saw both edges between two polls reports the same.
        input.Feed(false, pressedEdge: true, releasedEdge: true, new Vector2(5, 5));
        world.Tick(1f / 60f);
        Assert.Equal((true, true, false), State());
        world.Tick(1f / 60f);
        Assert.Equal((false, false, true), State());
        Assert.Equal(new Vector2(5, 5), input.ScreenPosition);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#ffffff", 255, 255, 255, 255)]
    public void HexColoursParseAndPrint(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
        // Six digits imply full alpha, and printing gives eight upper-case digits: "#FF8000" comes
        // back as "#FF8000FF".
        Assert.Equal(text.Length == 7 ? text.ToUpperInvariant() + "FF" : text.ToUpperInvariant(), c.ToHex());
    }

    /// <summary>
    /// The rows with a space have the right length. They matter because .NET's usual hex number
    /// style accepts leading and trailing white space.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF8000")]
    [InlineData("#FF800")]
    [InlineData("#GG8000")]
    [InlineData("# F8000")]
    [InlineData("#F8000 ")]
    [InlineData("#FF80001")]
    public void MalformedHexColoursAreRefused(string? text) => Assert.False(Color.TryParseHex(text, out _));

    /// <summary>
    /// The tiny negative angle is the trap: adding 360 to it in float rounds to 360 itself, which
    /// lies outside the turn.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void AnglesWrapIntoOneTurn(float degrees, float expected) => Assert.Equal(expected, MathUtil.Wrap360(degrees), 1e-3f);

    [Fact]
    public void SmoothDampSettlesOnTheTargetWithoutOvershooting()
    {
        var pos = Vector3.Zero;
        var velocity = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        // Two seconds, more than six times the smoothing time of 0.3 s. The velocity is carried
        // from call to call by ref.
        for (int i = 0; i < 120; i++)
        {
            pos = MathUtil.SmoothDamp(pos, target, ref velocity, 0.3f, 1f / 60f);
            Assert.True(pos.X <= 10f, $"overshot to {pos.X}");
        }
        Assert.Equal(10f, pos.X, 0.01f);

        Assert.Equal(pos, MathUtil.SmoothDamp(pos, target, ref velocity, 0.3f, 0f)); // no time, no move
        Assert.Equal(3f, MathUtil.MoveTowards(2f, 5f, 1f));
        // The remaining 0.5 is less than the step of 1, so the value lands on the target instead
        // of passing it.
        Assert.Equal(5f, MathUtil.MoveTowards(4.5f, 5f, 1f));
        Assert.Equal(1f, MathUtil.MoveTowards(2f, -5f, 1f));
    }
}
