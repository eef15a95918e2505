using System.Numerics;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The mesh shader: lit per pixel by the sun and ambient light, with a little specular and a soft rim so
/// flat-shaded parts read as solid. One program per kind of draw, so no fragment pays for what it does not use:
/// lit with or without the texture fetch, and unlit (no branch per fragment). Draws go straight to rlgl (shader,
/// vertex array, element range), so batches can share vertex arrays.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>What a program does per fragment.</summary>
    public enum Kind
    {
        /// <summary>Lit, colour from the material and the vertices, no texture.</summary>
        Lit,
        /// <summary>Lit, colour from the material, the vertices and the texture.</summary>
        LitTextured,
        /// <summary>Colour from the material, the vertices and the texture, no light.</summary>
        Unlit,
    }

    private const string VertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 model;          // identity for streamed batches, whose vertices are already in world space
        uniform mat4 normalMatrix;   // the model's cofactor (inverse transpose up to a positive factor), from the CPU
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragView;
        void main()
        {
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * world;
            fragTexCoord = vertexTexCoord;
            fragColor = colDiffuse * vertexColor;
            fragNormal = mat3(normalMatrix) * vertexNormal;
            // Linear across a triangle, so it interpolates exactly as the world position would.
            fragView = viewPosition - world.xyz;
        }
        """;

    // Lit per pixel: the highlight and the rim move across a flat face as the tower turns, which per-vertex
    // light on a few large faces cannot show. BASE is the unlit colour; LIGHT is the lighting or nothing.
    private const string FragmentTemplate = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragView;
        uniform sampler2D texture0;
        uniform vec3 sunDirection;   // unit vector towards the sun
        uniform vec3 sunColor;       // colour x intensity
        uniform vec3 ambientColor;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = BASE;
            LIGHT
        }
        """;

    private const string Light = """
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragView);
            float nl = dot(n, sunDirection);
            float nv = dot(n, v);
            // n.h for the half vector h = (l + v) / |l + v|, without making h: |l + v|^2 = 2 + 2 l.v for unit l and v.
            float s = max((nl + nv) * inversesqrt(max(2.0 + 2.0 * dot(sunDirection, v), 1e-12)), 0.0);
            s *= s; s *= s; s *= s;                 // ^8
            float shine = nl > 0.0 ? s * s * s : 0.0; // ^24
            // A soft rim: only the faces turning away from the eye catch it, lightened towards white.
            float rim = smoothstep(0.45, 1.0, 1.0 - max(nv, 0.0));
            vec3 rgb = base.rgb * (ambientColor + sunColor * max(nl, 0.0) + emission)
                     + sunColor * (shine * 0.3)
                     + (base.rgb * 0.5 + 0.5) * (rim * 0.22);
            finalColor = vec4(rgb, base.a);
        """;

    private readonly int _viewProjection, _model, _normalMatrix, _texture, _color, _sunDirection, _sunColor, _ambient, _viewPosition, _emission;
    private float _emissionValue = float.NaN;
    private Vector4 _colorValue = new(float.NaN);
    private uint _boundTexture;
    private bool _modelIsIdentity;
    private Shader _shader;

    public Kind Does { get; }

    public LitShader(Kind kind)
    {
        Does = kind;
        string baseColor = kind == Kind.Lit ? "fragColor" : "fragColor * texture(texture0, fragTexCoord)";
        var fragment = FragmentTemplate.Replace("BASE", baseColor)
            .Replace("LIGHT", kind == Kind.Unlit ? "finalColor = base;" : Light.Trim());
        var shader = Raylib.LoadShaderFromMemory(VertexTemplate, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the mesh shader did not compile (OpenGL 3.3 is needed)");
        _shader = shader;
        _viewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        _model = Raylib.GetShaderLocation(shader, "model");
        _normalMatrix = Raylib.GetShaderLocation(shader, "normalMatrix");
        _texture = Raylib.GetShaderLocation(shader, "texture0");
        _color = Raylib.GetShaderLocation(shader, "colDiffuse");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        _emission = Raylib.GetShaderLocation(shader, "emission");
    }

    /// <summary>Makes the program current. Needed again after raylib's own batch drew (it switches programs).</summary>
    public void Bind()
    {
        Rlgl.EnableShader(_shader.Id);
        if (_texture >= 0)
        {
            Rlgl.ActiveTextureSlot(0);
            int unit = 0;
            Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        _boundTexture = 0;
    }

    public void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundTexture = 0;
    }

    /// <summary>Per-frame values; the program must be bound.</summary>
    public void SetFrame(in Matrix4x4 viewProjection, Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 viewPosition)
    {
        // rlgl matrices are the transpose of System.Numerics' row-vector ones.
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(viewProjection));
        if (Does != Kind.Unlit)
        {
            Set3(_sunDirection, towardsSun);
            Set3(_sunColor, sunColor);
            Set3(_ambient, ambient);
            Set3(_viewPosition, viewPosition);
        }
        SetModelIdentity(force: true);
    }

    public void SetModelIdentity(bool force = false)
    {
        if (_modelIsIdentity && !force) return;
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Identity);
        if (_normalMatrix >= 0) Rlgl.SetUniformMatrix(_normalMatrix, Matrix4x4.Identity);
        _modelIsIdentity = true;
    }

    public void SetModel(in Matrix4x4 world)
    {
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(world));
        if (_normalMatrix >= 0) Rlgl.SetUniformMatrix(_normalMatrix, Matrix4x4.Transpose(NormalMatrix(world)));
        _modelIsIdentity = false;
    }

    /// <summary>
    /// Rows are the cofactors of the upper 3x3: the inverse transpose up to the determinant, right under any
    /// scale; the determinant's sign keeps normals outward on mirrored objects.
    /// </summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        if (Vector3.Dot(r0, c0) < 0f) { c0 = -c0; c1 = -c1; c2 = -c2; }
        return new Matrix4x4(c0.X, c0.Y, c0.Z, 0, c1.X, c1.Y, c1.Z, 0, c2.X, c2.Y, c2.Z, 0, 0, 0, 0, 1);
    }

    public void SetMaterial(Material material, uint textureId)
    {
        float glow = material.Shader == ShaderKind.SelfIlluminated ? material.Emission : 0f;
        var c = material.Color;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        if (_emission >= 0 && glow != _emissionValue) { _emissionValue = glow; Set1(_emission, glow); }
        if (color != _colorValue)
        {
            _colorValue = color;
            Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (textureId != _boundTexture && _texture >= 0)
        {
            Rlgl.EnableTexture(textureId);
            _boundTexture = textureId;
        }
    }

    /// <summary>Draws a range of a vertex array's triangles (offset and count in indices).</summary>
    public static void DrawElements(uint vao, int firstIndex, int indexCount)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
    }

    private static void Set1(int loc, float value) =>
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);

    private static void Set3(int loc, Vector3 value) =>
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
