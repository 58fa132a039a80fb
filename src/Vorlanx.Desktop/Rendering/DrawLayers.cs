namespace Vorlanx.Desktop;

/// <summary>Parts of a frame's picture, to leave out one by one when measuring what each costs.</summary>
[Flags]
public enum DrawLayers
{
    None = 0,
    /// <summary>The floor, spawn pads, water and walls.</summary>
    Map = 1,
    /// <summary>Tanks, wrecks and everything else of the world not listed here.</summary>
    Tanks = 2,
    /// <summary>Shells and their trails.</summary>
    Shells = 4,
    Particles = 8,
    Shadows = 16,
    /// <summary>UI texts.</summary>
    Text = 32,
    /// <summary>UI images, icons and pictures.</summary>
    Ui = 64,
    /// <summary>The 3D pass (the garage).</summary>
    Models = 128,
}
