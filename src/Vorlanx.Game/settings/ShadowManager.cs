using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;

namespace Vorlanx.Settings;

/// <summary>
/// Applies the stored shadow and texture quality to a scene: shows the light set-up of the shadow value and sets
/// the renderer's shadow detail and the quality level that fits the kind of scene.
/// </summary>
public sealed class ShadowManager : Behaviour
{
    /// <summary>Light set-ups by shadow value 1 to 3 (entry 0 may be empty).</summary>
    public GameObject?[] LightsQualShadows { get; set; } = new GameObject?[4];
    /// <summary>True in a menu scene (the hangar), false in a battle.</summary>
    public bool Hangar { get; set; }

    protected override void Start() => ChangeShadowQuality();

    public void ChangeShadowQuality()
    {
        for (var i = 0; i < LightsQualShadows.Length && i < 4; i++) LightsQualShadows[i]?.SetActive(false);
        var shadows = Apply(World, Hangar);
        if (shadows < LightsQualShadows.Length) LightsQualShadows[shadows]?.SetActive(true);
    }

    /// <summary>
    /// Sets the world's render quality from the stored settings: shadow detail "PPSettShadows", quality level
    /// "PPTexture" − 1 in a menu scene or + 2 in a battle, resolution "Resolution"; values out of range are taken
    /// at the nearest end. Returns the shadow value used.
    /// </summary>
    public static int Apply(World world, bool hangar)
    {
        var prefs = world.Prefs;
        var q = RenderQuality.Of(world);
        var shadows = Math.Clamp(PrefKeys.PPSettShadows.Get(prefs), 1, 3);
        var texture = Math.Clamp(PrefKeys.PPTexture.Get(prefs), 1, 3);
        q.ShadowLevel = shadows;
        q.QualityLevel = QualityLevel(texture, hangar);
        q.ResolutionPercent = PrefKeys.Resolution.Get(prefs);
        return shadows;
    }

    /// <summary>The quality level of a texture value: 0–2 in a menu scene, 3–5 in a battle.</summary>
    public static int QualityLevel(int texture, bool hangar) => hangar ? texture - 1 : texture + 2;
}
