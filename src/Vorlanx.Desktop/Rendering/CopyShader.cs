using Raylib_cs;

namespace Vorlanx.Desktop;

/// <summary>
/// A fragment shader that only fetches the texel, for copying a picture drawn white and unrotated: the default one
/// also multiplies by the tint and the vertex colour (both white, so the pixels come out the same), which a software
/// rasteriser pays for at every pixel of a copy over the whole window.
/// </summary>
internal sealed class CopyShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader _shader;
    private bool _tried;
    private bool _valid;

    /// <summary>Draws a white, unrotated copy of part of a texture through the shader (the default one where it did not compile).</summary>
    public void Draw(Texture2D texture, Rectangle source, Rectangle target)
    {
        if (!_tried)
        {
            _tried = true;
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            // A shader that fails to compile comes back as the default one.
            _valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        }
        if (_valid) Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexturePro(texture, source, target, System.Numerics.Vector2.Zero, 0, Color.White);
        if (_valid) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_valid) Raylib.UnloadShader(_shader);
        _valid = false;
        _tried = false;
    }
}
