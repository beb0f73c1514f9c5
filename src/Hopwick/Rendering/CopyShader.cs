using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop.Rendering;

/// <summary>
/// Lays a kept picture as it is: the texel alone, untinted. The library's own shader also multiplies by the
/// vertex and diffuse colours, both white here, which a software renderer pays for on every pixel of the window.
/// </summary>
public sealed class CopyShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private readonly Shader _shader;
    private readonly bool _ready;

    public CopyShader()
    {
        _shader = LoadShaderFromMemory(null, Fragment);
        // Where it cannot be compiled the library's shader does the same work.
        _ready = IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    public void Begin() { if (_ready) BeginShaderMode(_shader); }

    public void End() { if (_ready) EndShaderMode(); }

    public void Dispose() { if (_ready) UnloadShader(_shader); }
}
