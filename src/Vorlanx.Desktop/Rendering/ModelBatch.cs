using Raylib_cs;
using EColor = Vorlanx.Engine.Rendering.Color;
using EMaterial = Vorlanx.Engine.Rendering.Material;

namespace Vorlanx.Desktop;

/// <summary>Still parts of one model with the same look, merged into one mesh in the model's space.</summary>
internal sealed class ModelBatch
{
    public Mesh Mesh;
    public int Mode;
    public uint Texture;
    /// <summary>The material the texture was baked from, if it was: asked for again at each draw, so the cache
    /// knows it is in use and never frees it under a batch that was made long ago.</summary>
    public EMaterial? TextureSource;
    public EColor Tint;
    public EColor? Glow;
    public EMaterial? Material;
    public int Pass;
    public int Parts;
    /// <summary>Closed shapes only: faces turned away from the camera are skipped.</summary>
    public bool Cull;
}

/// <summary>A model's batches and the state of its still parts they were made from.</summary>
internal sealed class ModelBatches
{
    public readonly List<ModelBatch> Batches = new();
    public int Signature;
    public long LastUsed;
}
