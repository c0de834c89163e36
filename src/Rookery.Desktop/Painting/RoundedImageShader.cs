/*
 * Compiles a shader pair once and then brackets image draws with it. Begin turns the shader on and
 * sets the rect, radius and height that the fragment stage reads; the caller draws its image, and
 * End turns the shader off. The constructor needs raylib's window to be open already. Callers test
 * IsValid before Begin and draw plainly when it is false.
 */
using Raylib_cs;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;

namespace Rookery.Desktop.Painting;

/// <summary>Draws an image with rounded corners: the fragment shader fades the texture out beyond a rounded-rect distance field.</summary>
internal sealed class RoundedImageShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// gl_FragCoord counts y from the bottom, so viewHeight flips it to match rect. For a 100x40
    /// rect with radius 10, the middle of the left edge gives q = (10, -10), d = 0 and coverage
    /// 0.5; the very corner gives q = (10, 10), d = 4.14 and coverage 0.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform float radius;
        uniform float viewHeight;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, viewHeight - gl_FragCoord.y);
            vec2 halfSize = rect.zw * 0.5;
            vec2 q = abs(p - (rect.xy + halfSize)) - halfSize + radius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * coverage);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locRect, _locRadius, _locViewHeight;

    public RoundedImageShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib hands back its default shader when compiling fails, so a valid id alone does not
        // prove that this one loaded.
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Warning("The rounded image shader did not compile; images are drawn with square corners.");
            return;
        }
        _locRect = Raylib.GetShaderLocation(_shader, "rect");
        _locRadius = Raylib.GetShaderLocation(_shader, "radius");
        _locViewHeight = Raylib.GetShaderLocation(_shader, "viewHeight");
    }

    public bool IsValid { get; }

    /// <summary>Starts drawing rounded to <paramref name="rect"/> (render pixels); call <see cref="End"/> after the image.</summary>
    public void Begin(in UIRect rect, float radius, int framebufferHeight)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locRect, new System.Numerics.Vector4(rect.X, rect.Y, rect.Width, rect.Height), ShaderUniformDataType.Vec4);
        // The radius stops at half the shorter side, where the ends become semicircles: 50 on a
        // 200x60 rect becomes 30.
        Raylib.SetShaderValue(_shader, _locRadius, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locViewHeight, (float)framebufferHeight, ShaderUniformDataType.Float);
    }

    public static void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        // After a failed load _shader may be raylib's own default, which must not be unloaded
        // here.
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
