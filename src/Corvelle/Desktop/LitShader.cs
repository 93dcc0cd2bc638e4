using System.Numerics;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Rendering;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>
/// A simple lit shader: the material's colour, main texture (with its offset and scale) and vertex
/// colours, an alpha cutoff for masked surfaces, and light that shows a model's form: ambient
/// light from the sky above the ground the model stands on and a darker bounce from below it, up to
/// <see cref="MaxLights"/> directional or point lights with Lambert shading and a soft highlight,
/// and a faint rim where a surface turns away from the eye. Model surfaces add what their glTF
/// material says: which texture coordinate set each picture reads and its placement there, an
/// emitted colour and picture, and unlit drawing.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Must equal MAX_LIGHTS in the fragment source, which sizes the uniform arrays that SetLights
    /// fills.
    /// </summary>
    public const int MaxLights = 8;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform int baseSet;
        uniform vec3 baseU;
        uniform vec3 baseV;
        uniform int emissiveSet;
        uniform vec3 emissiveU;
        uniform vec3 emissiveV;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragEmissiveTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        vec2 place(int set, vec3 u, vec3 v)
        {
            vec3 st = vec3(set == 1 ? vertexTexCoord2 : vertexTexCoord, 1.0);
            return vec2(dot(u, st), dot(v, st));
        }
        void main()
        {
            // A model picture's own placement first, in its coordinates; then the material's offsets
            // and scales, which count from the image's bottom-left corner while texture rows start at the top.
            vec2 own = place(baseSet, baseU, baseV);
            vec2 uv = vec2(own.x, 1.0 - own.y) * uvTransform.zw + uvTransform.xy;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragEmissiveTexCoord = place(emissiveSet, emissiveU, emissiveV);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragEmissiveTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D emissiveMap;
        uniform vec3 emissive;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform float alphaCutoff;
        uniform vec3 skyLight;
        uniform vec3 groundLight;
        uniform vec3 groundUp;
        uniform vec3 viewPosition;
        uniform int lightCount;
        uniform int lightKind[MAX_LIGHTS];
        uniform vec3 lightVector[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPosition - fragPosition);
            vec3 light = mix(groundLight, skyLight, dot(n, groundUp) * 0.5 + 0.5);
            vec3 shine = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight;
                float fade = 1.0;
                if (lightKind[i] == 0) toLight = -lightVector[i];
                else
                {
                    vec3 d = lightVector[i] - fragPosition;
                    float distance = length(d);
                    toLight = d / max(distance, 1e-4);
                    fade = clamp(1.0 - distance / lightRange[i], 0.0, 1.0);
                    fade *= fade;
                }
                float facing = dot(n, toLight);
                light += lightColor[i] * max(facing, 0.0) * fade;
                if (facing > 0.0)
                {
                    // A highlight of power 32, by squaring: cheaper than pow on a software rasterizer.
                    float h = max(dot(n, normalize(toLight + toEye)), 0.0);
                    h *= h; h *= h; h *= h; h *= h; h *= h;
                    shine += lightColor[i] * h * 0.12 * fade;
                }
            }
            float rim = 1.0 - max(dot(n, toEye), 0.0);
            light += rim * rim * rim * 0.12;
            vec3 glow = emissive * texture(emissiveMap, fragEmissiveTexCoord).rgb;
            finalColor = vec4(base.rgb * light + shine + glow, base.a);
        }
        """;

    /// <summary>Where the light comes from when a scene has none: above, left and in front.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    private static readonly Vector3 SkyLight = new(0.36f, 0.37f, 0.4f);
    private static readonly Vector3 GroundLight = new(0.18f, 0.17f, 0.16f);

    private readonly int _uvTransform, _unlit, _alphaCutoff, _skyLight, _groundLight, _groundUp, _viewPosition, _lightCount, _lightKind, _lightVector, _lightColor, _lightRange;
    private readonly int _baseSet, _baseU, _baseV, _emissiveSet, _emissiveU, _emissiveV, _emissive;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile on this graphics driver");
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            // raylib binds a material's emission map to this sampler.
            Shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(Shader, "emissiveMap");
        }
        _baseSet = Raylib.GetShaderLocation(Shader, "baseSet");
        _baseU = Raylib.GetShaderLocation(Shader, "baseU");
        _baseV = Raylib.GetShaderLocation(Shader, "baseV");
        _emissiveSet = Raylib.GetShaderLocation(Shader, "emissiveSet");
        _emissiveU = Raylib.GetShaderLocation(Shader, "emissiveU");
        _emissiveV = Raylib.GetShaderLocation(Shader, "emissiveV");
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _alphaCutoff = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        _skyLight = Raylib.GetShaderLocation(Shader, "skyLight");
        _groundLight = Raylib.GetShaderLocation(Shader, "groundLight");
        _groundUp = Raylib.GetShaderLocation(Shader, "groundUp");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _lightKind = Raylib.GetShaderLocation(Shader, "lightKind");
        _lightVector = Raylib.GetShaderLocation(Shader, "lightVector");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _lightRange = Raylib.GetShaderLocation(Shader, "lightRange");
    }

    /// <summary>
    /// Owned here and released by Dispose; copies held in materials must not be used after that.
    /// </summary>
    public Shader Shader { get; }

    /// <summary>Sets the frame's lights; with none, a soft light from above and in front keeps shapes readable.</summary>
    public unsafe void SetLights(IReadOnlyList<Kelvora.Platform.Rendering.Light> lights)
    {
        var count = Math.Min(lights.Count, MaxLights);
        var kinds = stackalloc int[MaxLights];
        var vectors = stackalloc Vector3[MaxLights];
        var colours = stackalloc Vector3[MaxLights];
        var ranges = stackalloc float[MaxLights];
        for (var i = 0; i < count; i++)
        {
            var l = lights[i];
            kinds[i] = l.lightType == LightType.Directional ? 0 : 1;
            vectors[i] = l.lightType == LightType.Directional ? Vector3.Normalize(l.Direction) : l.Transform.Position;
            colours[i] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            ranges[i] = MathF.Max(l.range, 1e-3f);
        }
        if (count == 0)
        {
            count = 1;
            kinds[0] = 0;
            vectors[0] = DefaultLightDirection;
            colours[0] = new Vector3(0.8f);
            ranges[0] = 1;
        }
        var sky = SkyLight;
        var ground = GroundLight;
        Raylib.SetShaderValue(Shader, _lightCount, &count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _skyLight, &sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundLight, &ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueV(Shader, _lightKind, kinds, ShaderUniformDataType.Int, count);
        Raylib.SetShaderValueV(Shader, _lightVector, vectors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _lightColor, colours, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _lightRange, ranges, ShaderUniformDataType.Float, count);
    }

    /// <summary>Sets where the eye is, for the highlights and the rim.</summary>
    public unsafe void SetView(Vector3 position) => Raylib.SetShaderValue(Shader, _viewPosition, &position, ShaderUniformDataType.Vec3);

    /// <summary>Sets which way is up for what is drawn next: the sky's light comes from there, the ground's from the other side.</summary>
    public unsafe void SetGroundUp(Vector3 up) => Raylib.SetShaderValue(Shader, _groundUp, &up, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sets the surface's texture placement, emission and lighting: the renderer's material, and
    /// the model's own material when a model part is drawn. Masked model surfaces drop fragments
    /// less opaque than their cutoff.
    /// </summary>
    public unsafe void SetSurface(Kelvora.Platform.Rendering.Material material, ModelMaterial? own = null)
    {
        var alphaCutoff = own is { Alpha: ModelAlpha.Mask } ? own.AlphaCutoff : 0;
        Raylib.SetShaderValue(Shader, _alphaCutoff, &alphaCutoff, ShaderUniformDataType.Float);
        // The renderer's own texture replaces the model's, and is placed by the material alone.
        var picture = material.mainTexture is null ? own?.BaseTexture : null;
        SetPlacement(_baseSet, _baseU, _baseV, picture);
        SetPlacement(_emissiveSet, _emissiveU, _emissiveV, own?.EmissiveTexture);
        var emissive = own?.Emissive ?? Vector3.Zero;
        Raylib.SetShaderValue(Shader, _emissive, &emissive, ShaderUniformDataType.Vec3);
        var uv = new Vector4(material.mainTextureOffset, material.mainTextureScale.X, material.mainTextureScale.Y);
        var unlit = material.unlit || own is { Unlit: true } ? 1 : 0;
        Raylib.SetShaderValue(Shader, _uvTransform, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _unlit, &unlit, ShaderUniformDataType.Int);
    }

    private unsafe void SetPlacement(int setLocation, int uLocation, int vLocation, ModelTexture? picture)
    {
        var set = picture?.TexCoord ?? 0;
        var m = picture?.Placement ?? Matrix3x2.Identity;
        // Row vectors: u' = u * M11 + v * M21 + M31, v' = u * M12 + v * M22 + M32.
        var u = new Vector3(m.M11, m.M21, m.M31);
        var v = new Vector3(m.M12, m.M22, m.M32);
        Raylib.SetShaderValue(Shader, setLocation, &set, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, uLocation, &u, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, vLocation, &v, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
