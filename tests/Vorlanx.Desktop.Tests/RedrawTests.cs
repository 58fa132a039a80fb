namespace Vorlanx.Desktop.Tests;

/// <summary>When kept pictures are drawn again: the still garage's 3D pass and the map's texture across zooms.</summary>
public class RedrawTests
{
    [Fact]
    public void A_still_picture_is_drawn_again_only_at_the_idle_rate_and_at_once_when_it_changes()
    {
        var gate = new RedrawGate(0.1);
        (long Signature, double Now, bool Due)[] steps =
        [
            (7, 0.00, true),   // the first picture
            (7, 0.01, false),  // nothing moved
            (7, 0.09, false),
            (7, 0.10, true),   // kept for the idle interval: slow effects move on
            (8, 0.11, true),   // something moved
            (8, 0.12, false),
            (8, 0.05, true),   // the clock went back (a new scene's clock): never keep a picture from the future
            (8, 0.06, false),
        ];
        foreach (var (signature, now, due) in steps) Assert.True(gate.Due(signature, now) == due, $"signature {signature} at {now}: expected {due}");
        gate.Forget();
        Assert.True(gate.Due(8, 0.07));
    }

    [Theory]
    [InlineData(40f, 40f, true)]
    [InlineData(40f, 43f, true)]     // the zoom widened or narrowed a little with the tank's speed
    [InlineData(40f, 37.1f, true)]
    [InlineData(40f, 43.3f, false)]  // beyond 8 %: drawn again at the new zoom
    [InlineData(40f, 36.9f, false)]
    [InlineData(0f, 40f, false)]     // never drawn yet
    public void The_map_texture_serves_within_a_band_of_its_zoom(float baked, float now, bool serves) =>
        Assert.Equal(serves, MapCache.WithinBand(baked, now));
}
