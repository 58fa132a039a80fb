/*
 * Checks the names in the icon catalogue against what the painter accepts, and that no name is
 * listed twice.
 */
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop.Tests;

public class IconNamesTests
{
    /// <summary>
    /// Near misses in case, length and spacing: a lookup that trims or ignores case would fail
    /// here.
    /// </summary>
    private static readonly string[] NotIcons = ["", "Skull", "skul", "arrow ", "ricochets"];

    [Fact]
    public void The_painter_draws_every_catalogued_icon_and_nothing_misspelt()
    {
        Assert.All(IconNames.All, name => Assert.True(IconPainter.IsKnown(name), name));
        Assert.Equal(IconNames.All.Count, IconNames.All.Distinct().Count());
        Assert.All(NotIcons, name => Assert.False(IconPainter.IsKnown(name), name));
    }
}
