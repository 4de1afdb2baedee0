using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

/// <summary>
/// How drawing positions follow game time between fixed steps, and how they recover after a frame
/// too long for the step limit (a hitch while loading, a debugger pause).
/// </summary>
public class SteppingTests
{
    /// <summary>The part of a step that game time has run past the latest step, counting from a moment both agreed.</summary>
    private static float FractionOfAStep(Runtime runtime, double since, long stepsSince) =>
        (float)((runtime.Time.GameTime - since - (runtime.Time.FixedStepCount - stepsSince) * Time.FixedDeltaTime) / Time.FixedDeltaTime);

    [Fact]
    public void A_moving_body_is_drawn_where_game_time_has_carried_it_between_two_steps()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(0, 0), new Vector2(1, 1), dynamic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(3, 0);
        f.Steps(1);
        var fractions = new HashSet<float>();
        for (var frame = 0; frame < 12; frame++)
        {
            f.Runner.Step();
            var fraction = FractionOfAStep(f.Runtime, 0, 0);
            Assert.InRange(fraction, 0f, 1f);
            fractions.Add(MathF.Round(fraction, 3));
            Assert.Equal(fraction, f.World.InterpolationFactor, 3);
            // Drawn between the step before and the latest one, as far along as the fraction says.
            var stepped = box.Transform.Position.X;
            Assert.Equal(stepped - 3 * Time.FixedDeltaTime * (1 - fraction), rb.InterpolatedPosition.X, 4);
        }
        // 1/60 s frames against 0.02 s steps pass through six phases.
        Assert.Equal(6, fractions.Count);
    }

    [Fact]
    public void After_a_frame_longer_than_the_step_limit_drawing_interpolates_again()
    {
        using var f = new PhysicsFixture();
        f.Runner.Run(7);
        var steps = f.Runtime.Time.FixedStepCount;

        f.Runtime.Frame(0.5f);
        Assert.Equal(steps + Runtime.MaxPhysicsStepsPerFrame, f.Runtime.Time.FixedStepCount);
        // The time the limit dropped is not owed: the frames after it read as a fresh start.
        var since = f.Runtime.Time.GameTime;
        var stepsSince = f.Runtime.Time.FixedStepCount;
        Assert.Equal(0f, f.World.InterpolationFactor, 3);
        for (var frame = 0; frame < 6; frame++)
        {
            f.Runner.Step();
            var fraction = FractionOfAStep(f.Runtime, since, stepsSince);
            Assert.InRange(fraction, 0f, 0.99f);
            Assert.Equal(fraction, f.World.InterpolationFactor, 3);
        }
    }
}
