/*
 * Draws a world's 3D models into an offscreen picture and lays that picture over the window. Draw
 * collects the models and lights, bakes new decals and hashes the whole scene; a redraw gate then
 * picks between a fresh DrawPass and another copy of the last picture. In a fresh pass, Batch
 * merges each model's still parts into a few meshes, while parts marked Dynamic are drawn one by
 * one. SetFrameUniforms sends what holds for the whole pass, and SetLook what differs per draw
 * call, through one shared shader and material. GPU objects are created on the first Draw, so
 * raylib's window must be open by then, and Dispose frees them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;
using EColor = Vorlanx.Engine.Rendering.Color;
using RCamera = Raylib_cs.Camera3D;
using RMaterial = Raylib_cs.Material;

namespace Vorlanx.Desktop;

/// <summary>
/// The 3D pass: every shown part of the world's models seen by the main 3D camera, lit by our own shader.
/// Meshes are generated once per shape and size, materials and stickers baked once into textures.
/// Opaque parts first, then blended ones (stickers, shadows) and added light (glows) without writing depth.
/// </summary>
internal sealed unsafe class ModelRenderer : IDisposable
{
    /// <summary>
    /// The cache's constructor accepts sides up to 2048, so 512 goes through unclamped although the
    /// cache's default is 128.
    /// </summary>
    public const int TextureSize = 512;
    private const float FogDensity = 0.012f;
    /// <summary>
    /// Multiplied by the pulse, which runs from 0.5 to 1, so a fully opaque glow colour reaches the
    /// shader at 0.3 to 0.6 of its strength.
    /// </summary>
    private const float GlowStrength = 0.6f;

    // Mipmaps read without blending two levels: the software rasteriser samples half as many texels.
    private readonly MaterialCache _materials = new(TextureSize, TextureFilter.Bilinear);
    private readonly ShapePainter _painter;
    /// <summary>
    /// GPU meshes for dynamic parts, shared by parts of equal key and kept until Dispose. Merged
    /// still parts live in _batches instead.
    /// </summary>
    private readonly Dictionary<MeshKey, Mesh> _meshes = new();
    /// <summary>
    /// Keyed by object identity: a decal is baked the first time it is seen and its texture kept
    /// until Dispose.
    /// </summary>
    private readonly Dictionary<Decal, RenderTexture2D> _decals = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled anew by each Draw and emptied before it returns, so no model is held from here
    /// between frames.
    /// </summary>
    private readonly List<Model3D> _models = new();
    private readonly List<Light3D> _lights = new();
    /// <summary>
    /// Vertex data kept on the CPU, because merging has to read it again whenever a batch is
    /// remade.
    /// </summary>
    private readonly Dictionary<MeshKey, MeshData> _shapes = new();
    private readonly Dictionary<Model3D, ModelBatches> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Model3D> _stale = new();
    /// <summary>
    /// Counts drawn passes, not window frames: it stands still while the last picture is copied.
    /// Batch ages are measured in it.
    /// </summary>
    private long _frame;
    private RenderTexture2D _target;
    private Shader _shader;
    /// <summary>
    /// One material for all draw calls; SetLook swaps its albedo texture and tint just before each
    /// DrawMesh.
    /// </summary>
    private RMaterial _material;
    private bool _ready;
    private uint _blob;
    private uint _shadowBlob;
    /// <summary>
    /// Valid only for the shader now loaded, so LoadShader looks them up again after each change.
    /// </summary>
    private Locations _loc;

    private struct Locations
    {
        public int Mode, ViewPos, AmbientSky, AmbientGround, Dir0, Col0, Dir1, Col1, Dir2, Col2;
        public int SpotPos, SpotDir, SpotColor, SpotCos, GlowColor, BaseColor, AccentColor, FogColor, FogDensity;
    }

    public ModelRenderer() => _painter = new ShapePainter(_materials);

    /// <summary>
    /// Keeps its value from the last drawn pass on frames that only copy the picture.
    /// </summary>
    public int LastPartsDrawn { get; private set; }
    public int MeshCount => _meshes.Count;

    /// <summary>Lower detail: only the key light draws a highlight, which saves the software rasteriser work per pixel.</summary>
    public bool Cheap { get; set; }

    /// <summary>
    /// The value of Cheap the loaded shader was built for; Draw reloads the shader when the two
    /// differ.
    /// </summary>
    private bool _shaderCheap;

    private void Init()
    {
        _ready = true;
        _material = Raylib.LoadMaterialDefault();
        _blob = SoftBlob(GlowCore);
        _shadowBlob = SoftBlob(ShadowCore);
        LoadShader();
    }

    /// <summary>
    /// Called by Init and again when Cheap changes. The material and the locations both refer to
    /// the shader, so they are renewed together with it.
    /// </summary>
    private void LoadShader()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shaderCheap = Cheap;
        _shader = Raylib.LoadShaderFromMemory(ModelShader.Vertex, ModelShader.FragmentFor(Cheap));
        _material.Shader = _shader;
        _loc = new Locations
        {
            Mode = Loc("mode"), ViewPos = Loc("viewPos"), AmbientSky = Loc("ambientSky"), AmbientGround = Loc("ambientGround"),
            Dir0 = Loc("dir0"), Col0 = Loc("col0"), Dir1 = Loc("dir1"), Col1 = Loc("col1"), Dir2 = Loc("dir2"), Col2 = Loc("col2"),
            SpotPos = Loc("spotPos"), SpotDir = Loc("spotDir"), SpotColor = Loc("spotColor"), SpotCos = Loc("spotCos"),
            GlowColor = Loc("glowColor"), BaseColor = Loc("baseColor"), AccentColor = Loc("accentColor"),
            FogColor = Loc("fogColor"), FogDensity = Loc("fogDensity"),
        };
    }

    /// <summary>
    /// A uniform the compiled shader does not have gives -1, and setting a value at -1 does
    /// nothing.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>
    /// Draws the pass into a picture of <paramref name="passWidth"/> by <paramref name="passHeight"/> pixels and
    /// stretches it over the window's <paramref name="width"/> by <paramref name="height"/>.
    /// </summary>
    public void Draw(World world, Engine.Rendering3D.Camera3D camera, int width, int height, int passWidth, int passHeight)
    {
        if (!_ready) Init();
        else if (_shaderCheap != Cheap) LoadShader();
        // Comes before any texture id is asked for, since the cache may free unused textures here.
        _materials.BeginFrame();
        world.FindObjectsOfType(_models);
        world.FindObjectsOfType(_lights);
        // Has to run before the pass: it binds render targets of its own, and raylib does not nest
        // them. Batch also needs the decal textures to exist when it groups parts.
        BakeDecals();

        // Drawn into a picture of its own, then onto the window: a single-sampled target with its own depth
        // buffer costs the software rasteriser far less than the window's multisampled one.
        passWidth = Math.Clamp(passWidth, 1, Math.Max(1, width));
        // The pass is never larger than the window nor smaller than 1 pixel, so a window of 0 by 0
        // still gets a valid 1 by 1 target.
        passHeight = Math.Clamp(passHeight, 1, Math.Max(1, height));
        // Before the first Draw the target's size is 0 by 0, which never matches the clamped size,
        // so this also makes the first one.
        if (_target.Texture.Width != passWidth || _target.Texture.Height != passHeight)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(passWidth, passHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // The new target holds no picture yet, so the gate must not let the old one count as
            // still good.
            _redraw.Forget();
        }
        // Serves both the redraw gate and the glow pulse, so a redraw of a still scene shows the
        // glows at their present strength.
        var now = world.Clock.UnscaledTime;
        var scene = SceneSignature(camera, passWidth, passHeight, width, height);
        // A still garage is drawn again only now and then (its glows pulse slowly); otherwise its last picture is copied.
        if (_redraw.Due(scene, now)) DrawPass(world, camera, width, height, now);
        else _models.Clear();
        _lights.Clear();
        Copy(passWidth, passHeight, width, height);
    }

    /// <summary>How often a garage where nothing moves is drawn again.</summary>
    public const double IdleRedrawSeconds = 1.0 / 15;

    /// <summary>How often the 3D pass was drawn (rather than its last picture copied).</summary>
    public int Redraws { get; private set; }

    private readonly RedrawGate _redraw = new(IdleRedrawSeconds);

    /// <summary>Everything that changes the 3D picture: the camera, the sizes, every model's pose and parts, the lights.</summary>
    private long SceneSignature(Engine.Rendering3D.Camera3D camera, int passWidth, int passHeight, int width, int height)
    {
        // Objects are hashed by identity and HashCode is seeded anew in each process, so the
        // result can only be compared within one run.
        var h = new HashCode();
        h.Add(camera.Position); h.Add(camera.Target); h.Add(camera.Up); h.Add(camera.FieldOfView); h.Add(camera.Near); h.Add(camera.Far);
        h.Add(camera.BackgroundColor); h.Add(camera.MinAspect);
        // Detail settings change the pixels without touching a model, so they have to be part of
        // the hash as well.
        h.Add(passWidth); h.Add(passHeight); h.Add(width); h.Add(height); h.Add(Cheap); h.Add(_materials.Size);
        for (var m = 0; m < _models.Count; m++)
        {
            var model = _models[m];
            h.Add(RuntimeHelpers.GetHashCode(model));
            h.Add(model.Pose);
            var parts = model.Parts;
            h.Add(parts.Count);
            for (var i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                h.Add(RuntimeHelpers.GetHashCode(p));
                h.Add(p.Shown); h.Add(p.Pose); h.Add(p.Tint); h.Add(p.Glow); h.Add(p.Shading);
                h.Add(p.Material is null ? 0 : RuntimeHelpers.GetHashCode(p.Material));
                h.Add(p.Decal is null ? 0 : RuntimeHelpers.GetHashCode(p.Decal));
                h.Add(p.Parent is null ? 0 : RuntimeHelpers.GetHashCode(p.Parent));
            }
        }
        for (var i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            h.Add(l.Kind); h.Add(l.Color); h.Add(l.Intensity); h.Add(l.Direction); h.Add(l.Position); h.Add(l.InnerAngle); h.Add(l.OuterAngle); h.Add(l.GroundColor);
            h.Add(l.IsActiveAndEnabled);
        }
        return h.ToHashCode();
    }

    private void DrawPass(World world, Engine.Rendering3D.Camera3D camera, int width, int height, double now)
    {
        Redraws++;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Draw2D.ToRaylib(camera.BackgroundColor));
        // The field of view follows the window's proportions, not the pass's, because the picture
        // is stretched over the window in the end. The inner Max keeps a height of 0 from dividing
        // by zero.
        var rc = new RCamera(camera.Position, camera.Target, camera.Up, camera.VerticalFieldOfView(width / (float)Math.Max(1, height)), CameraProjection.Perspective);
        // BeginMode3D builds its projection from these, so they are set first. Near is at least
        // 0.01 and far at least 1 beyond the camera's near: near 0.1 with far 0.1 gives 0.1 and
        // 1.1.
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.Near), MathF.Max(camera.Near + 1, camera.Far));
        Raylib.BeginMode3D(rc);
        // Also sets _pulse, which SetLook reads for each draw call below.
        SetFrameUniforms(camera, (float)now);
        // Advanced before Batch, which stamps each model's batches with it as their last use.
        _frame++;
        foreach (var model in _models) Batch(model);
        var drawn = 0;
        drawn += Pass(Pass3D.Opaque);
        // Blended and added parts are still tested against the opaque depth, but do not hide one
        // another.
        Rlgl.DisableDepthMask();
        drawn += Pass(Pass3D.Blended);
        Raylib.BeginBlendMode(BlendMode.Additive);
        drawn += Pass(Pass3D.Added);
        Raylib.EndBlendMode();
        // Must be back on before the next pass: with depth writes off, OpenGL would not clear the
        // depth buffer either.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        // Leaves culling off for the 2D drawing that follows, even when there was no model for
        // Pass to do so.
        Rlgl.DisableBackfaceCulling();
        Raylib.EndTextureMode();
        LastPartsDrawn = drawn;
        _models.Clear();
        DropStaleBatches();
    }

    /// <summary>The pass's picture over the window: it is opaque, so its pixels replace the window's without blending.</summary>
    private void Copy(int passWidth, int passHeight, int width, int height)
    {
        // Render textures are stored bottom row first.
        var source = new Rectangle(0, 0, passWidth, -passHeight);
        // Raylib queues 2D shapes; what is waiting must be drawn while blending is still on, or it
        // would lose its transparency.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (passWidth == width && passHeight == height) Raylib.DrawTextureRec(_target.Texture, source, Vector2.Zero, Raylib_cs.Color.White);
        else Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        // Flushes the picture's own quad before blending returns, otherwise it would be drawn with
        // blending after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Stored as an int in ModelBatch.Pass, which Pass compares with the pass it is drawing.
    /// </summary>
    private enum Pass3D { Opaque, Blended, Added }

    /// <summary>
    /// Shading decides first, so an Emissive part with a decal is still added light. Otherwise a
    /// decal or a tint alpha below 255 makes the part blended; the material's own alpha is not
    /// looked at.
    /// </summary>
    private static Pass3D PassOf(MeshPart p) => p.Shading switch
    {
        PartShading.Emissive or PartShading.SoftGlow => Pass3D.Added,
        PartShading.SoftShadow => Pass3D.Blended,
        _ => p.Decal is not null || p.Tint.A < 255 ? Pass3D.Blended : Pass3D.Opaque,
    };

    /// <summary>Later models first: the room is made before what stands in it, so near surfaces hide far ones early.</summary>
    private int Pass(Pass3D pass)
    {
        var drawn = 0;
        // The opaque pass runs first, so it starts the count that the other two continue.
        if (pass == Pass3D.Opaque) LastDrawCalls = 0;
        for (var m = _models.Count - 1; m >= 0; m--)
        {
            var model = _models[m];
            // System.Numerics keeps the translation in the last row and raylib expects it in the
            // last column, hence the transpose. Batch meshes already hold each part's place within
            // the model, so only the model's pose is applied.
            var world = Matrix4x4.Transpose(SafePose(model.Pose));
            if (_batches.TryGetValue(model, out var set))
                foreach (var b in set.Batches)
                {
                    if (b.Pass != (int)pass) continue;
                    if (b.Cull) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    // Asking again may bake the material anew and give another id than the one
                    // stored when the batch was made.
                    if (b.TextureSource is { } source) b.Texture = _materials.Get(source);
                    SetLook(b.Mode, b.Glow, b.Material, b.Texture, b.Tint);
                    Raylib.DrawMesh(b.Mesh, _material, world);
                    drawn += b.Parts;
                    LastDrawCalls++;
                }
            // Dynamic parts are drawn with both faces, as they are not checked for being closed.
            // This also undoes the last batch's setting.
            Rlgl.DisableBackfaceCulling();
            var parts = model.Parts;
            for (var i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                if (!part.Dynamic || PassOf(part) != pass || !part.Shown) continue;
                DrawPart(model, part);
                drawn++;
                LastDrawCalls++;
            }
        }
        return drawn;
    }

    private static int ModeOf(MeshPart part) => part.Shading switch
    {
        PartShading.Unlit => ModelShader.Unlit,
        PartShading.Emissive => ModelShader.Emissive,
        PartShading.SoftShadow => ModelShader.SoftShadow,
        PartShading.SoftGlow => ModelShader.SoftGlow,
        _ => ModelShader.Lit,
    };

    /// <summary>
    /// The soft modes use their blob whatever the part carries; then a baked decal wins over a
    /// material. With neither, raylib's white default texture leaves just the tint. Asking for a
    /// material also marks it as used in the cache, or bakes it.
    /// </summary>
    private uint TextureOf(MeshPart part, int mode)
    {
        if (mode == ModelShader.SoftShadow) return _shadowBlob;
        if (mode == ModelShader.SoftGlow) return _blob;
        if (part.Decal is { } decal && _decals.TryGetValue(decal, out var rt)) return rt.Texture.Id;
        if (part.Material is { } m) return _materials.Get(m);
        return Rlgl.GetTextureIdDefault();
    }

    /// <summary>The material a part's texture is baked from, when it is one of the cache's.</summary>
    private Engine.Rendering.Material? TextureSourceOf(MeshPart part, int mode) =>
        mode is ModelShader.SoftShadow or ModelShader.SoftGlow || (part.Decal is { } decal && _decals.ContainsKey(decal)) ? null : part.Material;

    /// <summary>The state of a model's still parts; a change remakes its batches.</summary>
    private static int Signature(Model3D model)
    {
        // The model's own pose is left out on purpose: batches are in model space, so a model can
        // move as a whole without being merged again.
        var h = new HashCode();
        var parts = model.Parts;
        // Counts dynamic parts too, so adding or removing one remakes the batches even though the
        // loop skips it.
        h.Add(parts.Count);
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.Dynamic) continue;
            h.Add(RuntimeHelpers.GetHashCode(p));
            h.Add(p.Shown);
            h.Add(p.Pose);
            h.Add(p.Material is null ? 0 : RuntimeHelpers.GetHashCode(p.Material));
            h.Add(p.Decal is null ? 0 : RuntimeHelpers.GetHashCode(p.Decal));
            h.Add(p.Parent is null ? 0 : RuntimeHelpers.GetHashCode(p.Parent));
            h.Add(p.Tint);
            h.Add(p.Glow);
            h.Add(p.Shading);
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// Brings one model's batches up to date. With an unchanged signature it only renews the last
    /// use; otherwise it frees the old meshes, groups the still parts and uploads one or more
    /// merged meshes per group.
    /// </summary>
    private void Batch(Model3D model)
    {
        var signature = Signature(model);
        if (_batches.TryGetValue(model, out var set))
        {
            set.LastUsed = _frame;
            if (set.Signature == signature) return;
            Unload(set);
        }
        else
        {
            set = new ModelBatches();
            _batches[model] = set;
        }
        set.Signature = signature;
        set.LastUsed = _frame;
        // Group the still, shown parts by pass and look, then merge each group.
        var groups = new Dictionary<(int Pass, int Mode, uint Texture, EColor Tint, EColor? Glow, object? Material, bool Cull), List<MeshPart>>();
        foreach (var part in model.Parts)
        {
            if (part.Dynamic || !part.Shown) continue;
            var mode = ModeOf(part);
            var texture = TextureOf(part, mode);
            // SetLook uses a glow in Lit mode only; dropping it elsewhere lets parts that differ
            // in nothing else share a batch.
            var glow = mode == ModelShader.Lit ? part.Glow : null;
            var pass = PassOf(part);
            // A plane or an open cylinder can be seen from behind, and blended parts may show
            // their far side, so these keep both faces.
            var closed = pass == Pass3D.Opaque && part.Shape != MeshShape.Plane && !(part.Shape == MeshShape.Cylinder && part.Open);
            // The material matters only with a glow, when its base and accent colours go to the
            // shader; without one the texture id tells looks apart.
            var key = ((int)pass, mode, texture, part.Tint, glow, glow is null ? null : (object?)part.Material, closed);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshPart>();
            list.Add(part);
        }
        foreach (var (key, list) in groups)
        {
            var merged = new MeshData();
            var count = 0;
            foreach (var part in list)
            {
                var shape = ShapeFor(part);
                // Indices are 16 bits wide, so a mesh is closed before it reaches 65535 vertices.
                // With 65000 merged, a shape of 600 would make 65600, so the 65000 are uploaded
                // and the shape starts a new mesh.
                if (merged.VertexCount + shape.VertexCount >= ushort.MaxValue) { Add(merged, count); merged = new MeshData(); count = 0; }
                Append(merged, shape, PartMatrix(part));
                count++;
            }
            Add(merged, count);

            // Does nothing for empty data, such as when the very first shape already fills a mesh.
            // The group shares one texture, so its first part can stand for all when the texture's
            // source is looked up.
            void Add(MeshData data, int parts)
            {
                if (data.VertexCount == 0) return;
                set.Batches.Add(new ModelBatch
                {
                    Mesh = Upload(data), Pass = key.Pass, Mode = key.Mode, Texture = key.Texture, TextureSource = TextureSourceOf(list[0], key.Mode), Tint = key.Tint,
                    Glow = key.Glow, Material = key.Material as Engine.Rendering.Material, Parts = parts, Cull = key.Cull,
                });
            }
        }
    }

    private static void Append(MeshData into, MeshData shape, Matrix4x4 m)
    {
        // Normals need the inverse transpose to stay perpendicular under uneven scaling. Stretched
        // by 2 along X, a normal of (0.71, 0.71, 0) becomes (0.35, 0.71, 0), then (0.45, 0.89, 0)
        // at unit length. SafePose keeps scales off zero so that there is an inverse to take.
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var first = into.VertexCount;
        for (var i = 0; i < shape.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            // A normal too short to normalise would give NaN, so it points up instead.
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            into.Positions.Add(Vector3.Transform(shape.Positions[i], m));
            into.Normals.Add(n);
            into.Uvs.Add(shape.Uvs[i]);
        }
        // Each shape counts its indices from 0: after 24 merged vertices, its index 5 becomes 29.
        // The size check in Batch keeps the sum within 16 bits.
        foreach (var index in shape.Indices) into.Indices.Add((ushort)(first + index));
    }

    /// <summary>
    /// The returned data is shared by all parts of the same key, so callers may read it but must
    /// not change it.
    /// </summary>
    private MeshData ShapeFor(MeshPart part)
    {
        var key = MeshKey.Of(part);
        if (!_shapes.TryGetValue(key, out var data))
            _shapes[key] = data = MeshBuilder.Build(part.Shape, part.Size, part.Chamfer, part.Segments, part.Open);
        return data;
    }

    /// <summary>
    /// Frees the GPU meshes but keeps the set itself, which Batch then fills again. The textures
    /// belong to the caches and are left alone.
    /// </summary>
    private static void Unload(ModelBatches set)
    {
        foreach (var b in set.Batches) Raylib.UnloadMesh(b.Mesh);
        set.Batches.Clear();
    }

    private void DropStaleBatches()
    {
        // Batches last used in pass 100 go in pass 221. At the idle rate of 15 redraws a second,
        // 120 passes last about 8 seconds.
        foreach (var (model, set) in _batches)
            if (set.LastUsed != _frame && _frame - set.LastUsed > 120) _stale.Add(model);
        if (_stale.Count == 0) return;
        foreach (var model in _stale)
        {
            Unload(_batches[model]);
            _batches.Remove(model);
        }
        _stale.Clear();
    }

    private void DrawPart(Model3D model, MeshPart part)
    {
        var mesh = MeshFor(part);
        var mode = ModeOf(part);
        SetLook(mode, mode == ModelShader.Lit ? part.Glow : null, part.Material, TextureOf(part, mode), part.Tint);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(WorldMatrix(model, part)));
    }

    /// <summary>
    /// Must be called before each DrawMesh, as the shader and material keep whatever the previous
    /// draw left in them.
    /// </summary>
    private void SetLook(int mode, EColor? glowColor, Engine.Rendering.Material? material, uint texture, EColor tint)
    {
        Raylib.SetShaderValue(_shader, _loc.Mode, mode, ShaderUniformDataType.Int);
        var glow = Vector3.Zero;
        if (mode == ModelShader.Lit && glowColor is { } g && material is { } mat)
        {
            // A glow with alpha 128 at full pulse is sent at 0.5 × 1 × 0.6, about 0.3 of its
            // colour.
            glow = Rgb(g) * (g.A / 255f) * _pulse * GlowStrength;
            Raylib.SetShaderValue(_shader, _loc.BaseColor, Rgb(mat.Base), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _loc.AccentColor, Rgb(mat.Accent), ShaderUniformDataType.Vec3);
        }
        // Sent even when zero, or a part without a glow would inherit the one drawn before it.
        Raylib.SetShaderValue(_shader, _loc.GlowColor, glow, ShaderUniformDataType.Vec3);

        ref var map = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        // DrawMesh binds the texture by its id alone, so the 1 by 1 size need not be the real one.
        map.Texture = new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map.Color = Draw2D.ToRaylib(tint);
    }

    private float _pulse = 1;

    private void SetFrameUniforms(Engine.Rendering3D.Camera3D camera, float time)
    {
        // Swings between 0.5 and 1, once in about 2.4 seconds (2π / 2.6).
        _pulse = 0.75f + 0.25f * MathF.Sin(time * 2.6f);
        Set(_loc.ViewPos, camera.Position);
        // Stand when the scene has no ambient light; with several, the last one in the list wins.
        Vector3 sky = new(0.25f), ground = new(0.08f);
        Span<Vector3> dirs = stackalloc Vector3[3];
        Span<Vector3> cols = stackalloc Vector3[3];
        var dirCount = 0;
        Vector3 spotPos = default, spotDir = -Vector3.UnitY, spotColor = default;
        var spotCos = new Vector2(1, 1);
        var spotFound = false;
        foreach (var l in _lights)
        {
            var c = Rgb(l.Color) * l.Intensity;
            switch (l.Kind)
            {
                case LightKind.Ambient:
                    sky = c;
                    ground = Rgb(l.GroundColor) * l.Intensity;
                    break;
                // The shader has three directional slots; lights beyond the third match no case
                // and are ignored.
                case LightKind.Directional when dirCount < 3:
                    dirs[dirCount] = SafeNormal(l.Direction);
                    cols[dirCount] = c;
                    dirCount++;
                    break;
                // Only the first spot light counts. Without one, the colour stays black.
                case LightKind.Spot when !spotFound:
                    spotFound = true;
                    spotPos = l.Position;
                    spotDir = SafeNormal(l.Direction);
                    spotColor = c;
                    // The outer angle is kept at least half a degree wider than the inner, so the
                    // two cosines differ. An inner angle of 20 with an outer of 15 gives 20 and
                    // 20.5 degrees, or 0.940 and 0.937.
                    spotCos = new Vector2(MathF.Cos(l.InnerAngle * Mathx.Deg2Rad), MathF.Cos(MathF.Max(l.InnerAngle + 0.5f, l.OuterAngle) * Mathx.Deg2Rad));
                    break;
            }
        }
        // Uniforms keep their values between frames, so unused slots are set to black or a removed
        // light would go on shining.
        for (var i = dirCount; i < 3; i++) { dirs[i] = -Vector3.UnitY; cols[i] = Vector3.Zero; }
        Set(_loc.AmbientSky, sky);
        Set(_loc.AmbientGround, ground);
        Set(_loc.Dir0, dirs[0]); Set(_loc.Col0, cols[0]);
        Set(_loc.Dir1, dirs[1]); Set(_loc.Col1, cols[1]);
        Set(_loc.Dir2, dirs[2]); Set(_loc.Col2, cols[2]);
        Set(_loc.SpotPos, spotPos); Set(_loc.SpotDir, spotDir); Set(_loc.SpotColor, spotColor);
        Raylib.SetShaderValue(_shader, _loc.SpotCos, spotCos, ShaderUniformDataType.Vec2);
        Set(_loc.FogColor, Rgb(camera.BackgroundColor));
        Raylib.SetShaderValue(_shader, _loc.FogDensity, FogDensity, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Normalising a zero vector would give NaN; such a light shines straight down instead.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);

    /// <summary>The part's world matrix; a flattened axis keeps a sliver of thickness so its normals stay defined.</summary>
    private static Matrix4x4 WorldMatrix(Model3D model, MeshPart part) => PartMatrix(part) * SafePose(model.Pose);

    /// <summary>A part's matrix in its model's space.</summary>
    private static Matrix4x4 PartMatrix(MeshPart part)
    {
        var m = SafePose(part.Pose);
        // Row vectors are transformed from left to right, so the part's own pose comes first and
        // each parent's follows, up to the root. A parent's scale therefore reaches its children,
        // and the chain has to end in null.
        for (var p = part.Parent; p is not null; p = p.Parent) m *= SafePose(p.Pose);
        return m;
    }

    /// <summary>
    /// Scales first, then rotates, then moves. A scale of 0 becomes 0.0001, while a mirroring -1
    /// stays as it is.
    /// </summary>
    private static Matrix4x4 SafePose(Pose pose)
    {
        var s = pose.Scale;
        s = new Vector3(Thick(s.X), Thick(s.Y), Thick(s.Z));
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);

        static float Thick(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;
    }

    /// <summary>
    /// For dynamic parts: the mesh is in the part's own space and the pose is applied at each draw,
    /// so moving the part uploads nothing.
    /// </summary>
    private Mesh MeshFor(MeshPart part)
    {
        var key = MeshKey.Of(part);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = Upload(MeshBuilder.Build(part.Shape, part.Size, part.Chamfer, part.Segments, part.Open));
        _meshes[key] = mesh;
        return mesh;
    }

    /// <summary>
    /// Flattens the lists into raylib's arrays, three floats for each position and normal and two
    /// for each texture coordinate. The caller owns the mesh and frees it with UnloadMesh, which
    /// releases these arrays too.
    /// </summary>
    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i]; var n = data.Normals[i]; var uv = data.Uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (var i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Stickers new to the scene are drawn once into textures of their own.</summary>
    private void BakeDecals()
    {
        foreach (var model in _models)
        {
            var parts = model.Parts;
            for (var i = 0; i < parts.Count; i++)
                if (parts[i].Decal is { } decal && !_decals.ContainsKey(decal))
                    _decals[decal] = Bake(decal);
        }
    }

    private RenderTexture2D Bake(Decal decal)
    {
        const int size = 256;
        var rt = Raylib.LoadRenderTexture(size, size);
        // Leaves a 5% border so the art does not touch the texture's edge. An extent of 1 becomes
        // 1.05, giving 256 / 2.1, about 122 pixels per unit; the minimum of 0.01 keeps an extent
        // of 0 from dividing by zero.
        var extent = MathF.Max(0.01f, decal.Extent * 1.05f);
        var ppu = size / (2 * extent);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // The texture is read bottom row first: the art is drawn upside down so it stands upright on the plane.
        var origin = new Vector2(size / 2f, size / 2f);
        // OrderBy is stable, so shapes of equal Order keep their place in the list and later ones
        // are painted over earlier ones.
        var shapes = decal.Shapes.OrderBy(s => s.Order).ToList();
        foreach (var s in shapes)
        {
            // Y is not negated: an offset of +0.5 at 122 pixels per unit lands 61 pixels below the
            // middle, which is the upside-down drawing meant above.
            var map = new Affine(origin + new Vector2(s.Offset.X, s.Offset.Y) * ppu, new Vector2(ppu, 0), new Vector2(0, ppu));
            var points = s.Points is null ? ReadOnlySpan<Vector2>.Empty : s.Points.AsSpan();
            _painter.Fill(s.Kind, s.Size, 0.25f, points, map, s.Color, null, s.OutlineWidth);
            // The width is turned into pixels for Outline, while Fill gets it in the decal's units
            // together with the map.
            if (s.Outline is { } o && s.Kind != Engine.Rendering.ShapeKind.Ring)
                _painter.Outline(s.Kind, s.Size, 0.25f, points, map, o, s.OutlineWidth * ppu);
        }
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    /// <summary>
    /// The share of a blob's half-width that is solid before it starts to fade: a light pool fades from near its
    /// middle; a contact shadow stays dark across the tank's footprint (its plane is a little larger than the tank)
    /// and fades out beyond it, or all of it would lie hidden under the tank.
    /// </summary>
    private const float GlowCore = 0.35f, ShadowCore = 0.5f;

    /// <summary>A rounded-square blob whose alpha fades smoothly to its edge: shadows and light pools.</summary>
    private static uint SoftBlob(float core)
    {
        const int s = 128;
        var pixels = (byte*)NativeMemory.Alloc(s * s * 4);
        try
        {
            for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var dx = MathF.Abs((x + 0.5f) / s * 2 - 1); var dy = MathF.Abs((y + 0.5f) / s * 2 - 1);
                // With exponent 3 the lines of equal distance are rounded squares. A corner at (1,
                // 1) is 1.26 away, past the edge at 1, and so fully transparent.
                var d = MathF.Pow(MathF.Pow(dx, 3) + MathF.Pow(dy, 3), 1f / 3);
                // Up to core the alpha is full and at 1 it is zero, with a smooth step between.
                // For core 0.5, a distance of 0.75 gives t = 0.5 and an alpha of 127. Core must
                // stay below 1.
                var t = Math.Clamp((1 - d) / (1 - core), 0, 1);
                var a = t * t * (3 - 2 * t);
                var p = pixels + (y * s + x) * 4;
                p[0] = p[1] = p[2] = 255;
                p[3] = (byte)(a * 255);
            }
            // The image only borrows the buffer: loading the texture copies it to the GPU, so the
            // buffer can be freed right after.
            var image = new Image { Data = pixels, Width = s, Height = s, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture.Id;
        }
        finally { NativeMemory.Free(pixels); }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        foreach (var set in _batches.Values) Unload(set);
        _batches.Clear();
        foreach (var rt in _decals.Values) Raylib.UnloadRenderTexture(rt);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _decals.Clear();
        _materials.Dispose();
        // The blobs, shader and material exist only once Init has run, so a renderer that never
        // drew stops here.
        if (!_ready) return;
        if (_blob != 0) Rlgl.UnloadTexture(_blob);
        if (_shadowBlob != 0) Rlgl.UnloadTexture(_shadowBlob);
        Raylib.UnloadShader(_shader);
        // Only the map array is freed. UnloadMaterial would also unload the last albedo texture,
        // which belongs to a cache, and the shader already unloaded above.
        Raylib.MemFree(_material.Maps);
    }
}
