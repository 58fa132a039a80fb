/*
 * Gives a scene's UI one method per sound effect, each playing an audio source held in a property.
 * Create adds the component to a host object, builds a source for each effect and stores it in the
 * property its Call method reads. A source that is null makes its call do nothing, so a manager
 * added without Create stays silent until its properties are set.
 */
using Vorlanx.Engine;
using Vorlanx.Engine.Audio;

namespace Vorlanx.Ui;

/// <summary>Plays the UI sounds of a scene.</summary>
public sealed class MenuSoundManager : Behaviour
{
    public AudioSource? clickSound { get; set; }
    public AudioSource? wood1Sound { get; set; }
    public AudioSource? wood2Sound { get; set; }
    public AudioSource? bubbles { get; set; }
    public AudioSource? tada { get; set; }
    public AudioSource? tadaLong { get; set; }
    public AudioSource? tankDrop { get; set; }
    public AudioSource? sec4 { get; set; }
    public AudioSource? secLast { get; set; }

    public void CallClickSound()
    {
        if (clickSound is null) return;
        clickSound.Volume = 1;
        // The pitch is drawn anew for each click, within 5% of normal, so repeated clicks vary.
        // Volume is set to 1 each time because CallClickSoundCustomPitch shares this source and
        // leaves it at 0.5.
        clickSound.Pitch = World.LookRng.Float(0.95f, 1.05f);
        clickSound.Play();
    }

    public void CallClickSoundCustomPitch(float pitch)
    {
        if (clickSound is null) return;
        clickSound.Volume = 0.5f;
        clickSound.Pitch = pitch;
        clickSound.Play();
    }

    public void Call4SecSound() => sec4?.Play();
    public void CallLastSecSound() => secLast?.Play();
    public void CallWoodSound1() => wood1Sound?.Play();
    public void CallWoodSound2() => wood2Sound?.Play();
    public void CallBubbles() => bubbles?.Play();
    public void CallTadaShort() => tada?.Play();
    public void CallTadaLong() => tadaLong?.Play();
    public void CallTankDrop() => tankDrop?.Play();

    /// <summary>Adds a sound manager with one source per UI sound to an object.</summary>
    public static MenuSoundManager Create(GameObject host)
    {
        var m = host.AddComponent<MenuSoundManager>();
        AudioSource Source(string clip)
        {
            var go = host.World.CreateObject(clip, host);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Group = "Sfx";
            return s;
        }
        m.clickSound = Source("click");
        m.wood1Sound = Source("wood");
        m.wood2Sound = Source("wood");
        // Both wood sources play the same clip; only this lower pitch tells them apart.
        m.wood2Sound.Pitch = 0.85f;
        m.bubbles = Source("bubbles");
        m.tada = Source("tada_short");
        m.tadaLong = Source("tada_long");
        m.tankDrop = Source("tankdrop");
        m.sec4 = Source("countdown");
        m.secLast = Source("lastsecond");
        return m;
    }
}
