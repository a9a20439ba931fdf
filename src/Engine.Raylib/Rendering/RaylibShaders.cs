/*
 * Compiles and owns three raylib shader programs and pairs each with a material looked up by
 * shading kind. The constructor calls Load once per program; Load binds the uniform locations that
 * raylib's DrawMesh fills and uploads the constant light. Shaders and materials sit in parallel
 * arrays indexed by the kind's integer value. A raylib window must be open before construction,
 * and the materials are usable only until Dispose.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using Material = Raylib_cs.Material;

namespace Engine.Raylib.Rendering;

/// <summary>The three GLSL 330 programs: lit (one directional light plus ambient), unlit and desaturated.</summary>
internal sealed class RaylibShaders : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The direct part (d * 0.75) and the wrap part add up to 1 for a face square to the light,
    /// 0.125 for one edge on and 0 for one turned fully away, where only ambient remains. A normal
    /// of (0, 0, -1) has a dot of about 0.514, giving 0.386 + 0.189 = 0.575 of lightColor.
    /// </summary>
    const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        vec3 shade()
        {
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            // A little light wraps around so faces turned away are not flat black.
            float wrap = max(dot(n, -lightDir) * 0.5 + 0.5, 0.0) * 0.25;
            return colDiffuse.rgb * (ambient + lightColor * (d * 0.75 + wrap));
        }
        void main()
        {
        #ifdef DESATURATE
            float g = dot(shade(), vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(g), colDiffuse.a);
        #else
            finalColor = vec4(shade(), colDiffuse.a);
        #endif
        }
        """;

    const string UnlitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    readonly RlShader[] _shaders = new RlShader[3];
    readonly Material[] _materials = new Material[3];

    /// <summary>Direction the light travels in world space: from the upper left, in front of the scene.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
    /// <summary>
    /// Added to Ambient at full strength this gives (1.12, 1.12, 1.14), so very bright surface
    /// colours can clip at 1.
    /// </summary>
    public static readonly Vector3 LightColor = new(0.62f, 0.6f, 0.56f);
    public static readonly Vector3 Ambient = new(0.5f, 0.52f, 0.58f);

    public RaylibShaders()
    {
        _shaders[(int)ShadingKind.Lit] = Load(LitFragment);
        _shaders[(int)ShadingKind.Unlit] = Load(UnlitFragment);
        // GLSL wants #version ahead of any other directive, so the define is inserted right after
        // it.
        _shaders[(int)ShadingKind.Desaturated] = Load(LitFragment.Replace("#version 330", "#version 330\n#define DESATURATE"));
        for (int i = 0; i < 3; i++)
        {
            var m = RL.LoadMaterialDefault();
            m.Shader = _shaders[i];
            _materials[i] = m;
        }
    }

    static unsafe RlShader Load(string fragment)
    {
        var s = RL.LoadShaderFromMemory(Vertex, fragment);
        s.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(s, "mvp");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(s, "matNormal");
        // The vertex shader has no model matrix uniform; -1 makes DrawMesh skip uploading one.
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = -1;
        s.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(s, "colDiffuse");
        int light = RL.GetShaderLocation(s, "lightDir");
        // The unlit program has no lightDir, so its location is -1 and the block is skipped.
        // Uniform values stay with the program, so one upload here lasts for its lifetime.
        if (light >= 0)
        {
            RL.SetShaderValue(s, light, LightDirection, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "lightColor"), LightColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "ambient"), Ambient, ShaderUniformDataType.Vec3);
        }
        return s;
    }

    public bool Valid => RL.IsShaderValid(_shaders[0]) && RL.IsShaderValid(_shaders[1]) && RL.IsShaderValid(_shaders[2]);

    /// <summary>
    /// The returned struct is a copy, but its Maps pointer is shared: a colour written through it
    /// stays set for the next user of that kind.
    /// </summary>
    public Material MaterialFor(ShadingKind kind) => _materials[(int)kind];

    public void Dispose()
    {
        for (int i = 0; i < 3; i++) RL.UnloadShader(_shaders[i]);
    }
}
