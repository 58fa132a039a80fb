namespace Vorlanx.Startup;

/// <summary>Where the login screen stands.</summary>
internal enum LoginState
{
    /// <summary>The loading panel while the remote configuration is read.</summary>
    ReadingConfiguration,

    /// <summary>The configuration could not be read: the error panel with its retry button.</summary>
    ConfigurationError,

    /// <summary>This build is older than the configuration allows: the new-version panel only.</summary>
    BuildTooOld,

    /// <summary>The sign-in buttons.</summary>
    Choosing,

    SigningIn,
    CreatingProfile,
    ChoosingRegion,

    /// <summary>Signed in with a profile: on the way to the battle.</summary>
    Loading,
}
