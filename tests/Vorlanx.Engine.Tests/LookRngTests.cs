/*
 * Checks that a busy particle emitter takes no draws from the world's rule generator, by comparing
 * that generator after a simulated second with a new Rng of the same seed.
 */
using Vorlanx.Engine.Rendering;
using Xunit;

namespace Vorlanx.Engine.Tests;

public class LookRngTests
{
    [Theory]
    [InlineData(0.005f)]
    [InlineData(0.1f)]
    public void Particles_however_many_frames_draw_them_leave_the_rules_draws_as_they_were(float frame)
    {
        var w = new World(seed: 9);
        var smoke = w.CreateObject("Smoke").AddComponent<ParticleEmitter>();
        smoke.Burst = 30;
        smoke.Rate = 50;
        smoke.Duration = 2;
        w.Advance(1, frame);
        // More than the burst of 30, so the continuous rate has emitted as well.
        Assert.True(smoke.Count > 30);
        // The rules' generator is where a fresh one of the same seed starts.
        var fresh = new Rng(9);
        for (var i = 0; i < 5; i++) Assert.Equal(fresh.Int(0, 1_000_000), w.Rng.Int(0, 1_000_000));
    }
}
