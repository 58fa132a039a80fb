/*
 * Checks two links between engine and desktop: the map from engine keys to Raylib keys, and the
 * audio queue that DesktopAudio empties once a frame.
 */
using Raylib_cs;
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;

namespace Vorlanx.Desktop.Tests;

public class InputAndSoundTests
{
    [Fact]
    public void Every_engine_key_has_its_own_keyboard_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Order counts too: Mapped must list the keys in ascending enum value, as GetValues
        // returns them, without None.
        Assert.Equal(keys, KeyMap.Mapped);
        var raylib = keys.Select(KeyMap.ToRaylib).ToArray();
        Assert.DoesNotContain(KeyboardKey.Null, raylib);
        // Two engine keys sharing one keyboard key would make the distinct count smaller.
        Assert.Equal(raylib.Length, raylib.Distinct().Count());
        Assert.Equal(KeyboardKey.Space, KeyMap.ToRaylib(Key.Space));
        Assert.Equal(KeyboardKey.F2, KeyMap.ToRaylib(Key.F2));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.Seven));
    }

    [Fact]
    public void Play_requests_are_drained_every_frame_and_an_unknown_clip_is_warned_about_once()
    {
        var world = new World();
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        using var audio = new DesktopAudio(world.Log);
        for (var frame = 0; frame < 3; frame++)
        {
            source.PlayOneShot("trumpet");
            source.PlayOneShot("click");
            Assert.Equal(2, world.Audio.Pending.Count);
            audio.Update(world.Audio);
            Assert.Empty(world.Audio.Pending);
        }
        // The clip was requested in three frames, so a count of 1 proves the warning is not
        // repeated.
        Assert.Equal(1, world.Log.Count("No sound named 'trumpet'", LogLevel.Warning));
        Assert.Equal(0, world.Log.Count("'click'"));
    }
}
