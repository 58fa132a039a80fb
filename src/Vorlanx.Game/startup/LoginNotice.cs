namespace Vorlanx.Startup;

/// <summary>A message for the login scene to show when it starts, left by whatever sent the player back to it.</summary>
/// <param name="TextKey">The text's key in the language files.</param>
internal sealed record LoginNotice(string TextKey);
