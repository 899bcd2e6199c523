using Raylib_cs;

namespace Zunda.Desktop.Rendering;

/// <summary>
/// Draws textures with rounded corners: a fragment shader fades out what lies beyond a rounded rectangle spanning the
/// destination. Without a working shader (an old GL) pictures are drawn square.
/// </summary>
public sealed class RoundedPictures : IDisposable
{
    // The texture coordinate spans the drawn part of the texture ("area", in texture fractions) over the destination,
    // so the shape follows the drawn rectangle, not the screen.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 size;
        uniform float radius;
        uniform vec4 area;
        out vec4 finalColor;
        void main()
        {
            vec2 p = (fragTexCoord - area.xy) / area.zw * size;
            vec2 q = abs(p - size * 0.5) - (size * 0.5 - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(texel.rgb, texel.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private Shader shader;
    private int sizeAt, radiusAt, areaAt;
    private bool tried, usable;

    /// <summary>
    /// Draws <paramref name="source"/> of the texture (texture pixels) into <paramref name="destination"/> with corners of
    /// <paramref name="radius"/> pixels.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle source, Rectangle destination, float radius, Color tint)
    {
        if (radius <= 0.5f || !Ready())
        {
            Raylib.DrawTexturePro(texture, source, destination, System.Numerics.Vector2.Zero, 0, tint);
            return;
        }
        Raylib.SetShaderValue(shader, sizeAt, new System.Numerics.Vector2(destination.Width, destination.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, radiusAt, MathF.Min(radius, MathF.Min(destination.Width, destination.Height) / 2), ShaderUniformDataType.Float);
        var area = new System.Numerics.Vector4(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
        Raylib.SetShaderValue(shader, areaAt, area, ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(texture, source, destination, System.Numerics.Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
    }

    private bool Ready()
    {
        if (tried) return usable;
        tried = true;
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        usable = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (usable)
        {
            sizeAt = Raylib.GetShaderLocation(shader, "size");
            radiusAt = Raylib.GetShaderLocation(shader, "radius");
            areaAt = Raylib.GetShaderLocation(shader, "area");
        }
        return usable;
    }

    public void Dispose()
    {
        if (usable) Raylib.UnloadShader(shader);
        usable = false;
    }
}
