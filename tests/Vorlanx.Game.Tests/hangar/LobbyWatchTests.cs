using Vorlanx.Hangar;
using Vorlanx.Multiplayer;
using Xunit;

namespace Vorlanx.Game.Tests.Hangar;

public sealed class LobbyWatchTests
{
    [Fact]
    public void An_idle_lobby_ends_the_search_only_once_it_had_begun()
    {
        var watch = new LobbyWatch();
        watch.Begin();
        // The lobby may still say idle in the frame the search was asked for.
        Assert.Equal(LobbyStep.NotBegun, watch.Step(OnlineSearchState.Idle));
        Assert.Equal(LobbyStep.Searching, watch.Step(OnlineSearchState.Connecting));
        Assert.Equal(LobbyStep.Searching, watch.Step(OnlineSearchState.Joining));
        Assert.Equal(LobbyStep.Ended, watch.Step(OnlineSearchState.Idle));

        // A new search forgets the last one.
        watch.Begin();
        Assert.Equal(LobbyStep.NotBegun, watch.Step(OnlineSearchState.Idle));
        Assert.Equal(LobbyStep.Failed, watch.Step(OnlineSearchState.Failed));
        Assert.Equal(LobbyStep.Ended, watch.Step(null));
    }
}
