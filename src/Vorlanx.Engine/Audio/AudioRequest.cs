/*
 * Carries one play request, with its settings copied at that moment.
 */
namespace Vorlanx.Engine.Audio;

public readonly record struct AudioRequest(AudioSource Source, string Clip, float Volume, float Pitch, bool Loop);
