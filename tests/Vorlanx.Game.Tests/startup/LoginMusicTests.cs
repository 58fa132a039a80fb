/*
 * Starts the login scene in a whole game and listens to the audio system's Played event, to check
 * that the tune loops, keeps playing and follows the stored volume.
 */
using Vorlanx.Domain;
using Xunit;
using Vorlanx.Engine.Audio;
using Vorlanx.Scenes;
using Vorlanx.Startup;

namespace Vorlanx.Game.Tests.Startup;

public class LoginMusicTests
{
    [Fact]
    public void The_login_scene_loops_its_tune_in_the_music_group_at_the_stored_level()
    {
        var game = new GameHarness(5);
        game.World.Prefs.SetInt("PPSettMusicVol", 25);
        var played = new List<AudioRequest>();
        // Subscribed before Start, because the tune is requested while the scene starts.
        game.World.Audio.Played += played.Add;

        game.Start(SceneCatalog.Login);

        var tune = Assert.Single(played, r => r.Clip == LoginScene.MusicClip);
        Assert.True(tune.Loop);
        Assert.Equal(FxControlsLogin.MusicGroup, tune.Source.Group);
        Assert.True(tune.Source.IsPlaying);
        Assert.Equal(0.25, game.World.Audio.GetGroupVolume(tune.Source.Group), 3);
    }
}
