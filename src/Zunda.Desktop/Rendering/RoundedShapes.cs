using Raylib_cs;

namespace Zunda.Desktop.Rendering;

/// <summary>
/// Rounded rectangles and circles as one quad each instead of triangle fans: the fragments of the quad measure their
/// distance from the rounded outline, so the edge is smooth without multisampling. The quads share raylib's shapes
/// texture with plain rectangles (and text, see <c>GlyphAtlas</c>), so thousands of shapes go in one batch.
/// </summary>
/// <remarks>
/// A shape's quad carries its point's offset from the centre, in radii, as texture coordinates, and its half size in
/// radii in the direction of its normal (rlgl keeps only the direction): (x, y, −1), so x/−z and y/−z. Everything
/// else raylib draws has a normal towards the viewer (z &gt; 0) and is drawn as by the default shader. The first
/// rounded fill makes the shader current and it stays so (<see cref="End"/> before another shader and at the end of
/// the list). Without a working shader raylib's own rounded rectangles are drawn.
/// </remarks>
public sealed class RoundedShapes : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sampling and derivatives are taken outside the branch: both are undefined in non-uniform control flow.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 half_size = fragShape.xy / max(-fragShape.z, 1e-6);
            vec2 q = abs(fragTexCoord) - (half_size - vec2(1.0));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - 1.0;
            float w = max(fwidth(d), 1e-4);
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (fragShape.z < 0.0)
                finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d / w, 0.0, 1.0));
            else
                finalColor = texel;
        }
        """;

    private Shader shader;
    private bool tried, usable, active;

    /// <summary>Back to the default shader (before another shader is used, and at the end of the list).</summary>
    public void End()
    {
        if (!active) return;
        Raylib.EndShaderMode();
        active = false;
    }

    /// <summary>
    /// A filled rectangle with corners of <paramref name="radius"/> pixels (at most half the shorter side: a circle
    /// when the sides are equal).
    /// </summary>
    public void Fill(Rectangle r, float radius, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (!Ready())
        {
            Raylib.DrawRectangleRounded(r, Math.Clamp(2 * radius / MathF.Min(r.Width, r.Height), 0, 1), 0, color);
            return;
        }
        if (!active)
        {
            Raylib.BeginShaderMode(shader);
            active = true;
        }
        float hx = r.Width / 2 / radius, hy = r.Height / 2 / radius;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        // The texture is not sampled here; sharing the shapes' texture keeps these quads in their batch.
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(hx, hy, -1);
        Rlgl.TexCoord2f(-hx, -hy); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(-hx, hy); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(hx, hy); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(hx, -hy); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        // What raylib draws next without a normal of its own faces the viewer again.
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
    }

    private bool Ready()
    {
        if (tried) return usable;
        tried = true;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        usable = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        return usable;
    }

    public void Dispose()
    {
        End();
        if (usable) Raylib.UnloadShader(shader);
        usable = false;
    }
}
