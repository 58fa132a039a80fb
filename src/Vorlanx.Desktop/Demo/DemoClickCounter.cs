using Vorlanx.Engine;
using Vorlanx.Engine.Audio;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>Counts clicks of a button into a label and plays the next of the game's sounds.</summary>
internal sealed class DemoClickCounter : Behaviour
{
    private int _clicks;
    public UIText? Label { get; set; }
    public AudioSource? Sound { get; set; }

    public void Clicked()
    {
        _clicks++;
        if (Label is not null) Label.Text = _clicks == 1 ? "Clicked once" : $"Clicked {_clicks} times";
        if (Sound is null) return;
        var clips = SoundSynth.ClipNames;
        Sound.PlayOneShot(clips[1 + (_clicks - 1) % (clips.Count - 1)]);
    }
}
