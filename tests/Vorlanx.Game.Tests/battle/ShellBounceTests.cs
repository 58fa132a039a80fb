using System.Numerics;
using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

/// <summary>The bounce rule the battle's shells and the server's share.</summary>
public class ShellBounceTests
{
    [Theory]
    [InlineData(false, 0, true)]   // a wall, first touch
    [InlineData(false, 1, false)]  // a wall after the bounce ends it
    [InlineData(true, 0, false)]   // another shell ends it at once
    [InlineData(true, 1, false)]
    public void A_shell_bounces_off_its_first_wall_only(bool touchedShell, int times, bool bounces) =>
        Assert.Equal(bounces, ShellBounce.Bounces(touchedShell, times));

    [Theory]
    // relative velocity (other less shell), contact normal → direction out
    [InlineData(-24f, 0f, -1f, 0f, -1f, 0f)]              // head-on at a wall on the right: straight back
    [InlineData(-12f, -12f, -1f, 0f, -0.7071f, 0.7071f)]  // 45° in, 45° out, the along-wall part kept
    [InlineData(0f, -5f, 0f, -2f, 0f, -1f)]               // a normal that is not of unit length
    public void The_direction_out_is_the_incoming_velocity_mirrored_in_the_normal_at_unit_length(
        float rvx, float rvy, float nx, float ny, float outX, float outY)
    {
        Assert.True(ShellBounce.TryReflect(new Vector2(rvx, rvy), new Vector2(nx, ny), out var direction));
        Assert.Equal(outX, direction.X, 3);
        Assert.Equal(outY, direction.Y, 3);
        Assert.Equal(1f, direction.Length(), 4);
    }

    [Fact]
    public void A_shell_at_rest_on_the_wall_has_no_direction_to_leave_in()
    {
        Assert.False(ShellBounce.TryReflect(Vector2.Zero, new Vector2(1, 0), out _));
        Assert.False(ShellBounce.TryReflect(new Vector2(1e-7f, 0), new Vector2(1, 0), out _));
    }
}
