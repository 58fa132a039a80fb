using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop.Tests;

public class IconNamesTests
{
    [Fact]
    public void The_painter_draws_every_catalogued_icon_and_nothing_misspelt()
    {
        Assert.All(IconNames.All, name => Assert.True(IconPainter.IsKnown(name), name));
        Assert.Equal(IconNames.All.Count, IconNames.All.Distinct().Count());
        Assert.All(new[] { "", "Skull", "skul", "arrow ", "ricochets" }, name => Assert.False(IconPainter.IsKnown(name), name));
    }
}
