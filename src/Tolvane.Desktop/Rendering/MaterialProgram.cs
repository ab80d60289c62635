using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Rendering;

/// <summary>A compiled shader with its uniform locations and the raylib material that carries it.</summary>
internal sealed unsafe class MaterialProgram : IDisposable
{
    public readonly Shader Shader;
    public Raylib_cs.Material Material;
    private readonly int _mode, _emission, _cutoff, _additive, _ambient, _lightCount, _lightKind, _lightVec, _lightColor, _lightRange,
        _viewPos, _fogOn, _fogStart, _fogEnd, _fogColor, _texOffset, _texScale, _outline;

    private readonly int[] _kinds = new int[ShaderSource.MaxLights];
    private readonly Vector3[] _vecs = new Vector3[ShaderSource.MaxLights];
    private readonly Vector3[] _colors = new Vector3[ShaderSource.MaxLights];
    private readonly float[] _ranges = new float[ShaderSource.MaxLights];

    public MaterialProgram(string vertex, string fragment, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
        _mode = Loc("mode"); _emission = Loc("emission"); _cutoff = Loc("cutoff"); _additive = Loc("additive");
        _ambient = Loc("ambient"); _lightCount = Loc("lightCount"); _lightKind = Loc("lightKind"); _lightVec = Loc("lightVec");
        _lightColor = Loc("lightColor"); _lightRange = Loc("lightRange"); _viewPos = Loc("viewPos"); _fogOn = Loc("fogOn");
        _fogStart = Loc("fogStart"); _fogEnd = Loc("fogEnd"); _fogColor = Loc("fogColor"); _texOffset = Loc("texOffset");
        _texScale = Loc("texScale"); _outline = Loc("outlineWidth");
        SetFloat(_emission, 1f);
        SetVec2(_texScale, Vector2.One);
    }

    public bool Valid => Shader.Id > 0;

    private int Loc(string name) => GetShaderLocation(Shader, name);

    private void SetInt(int loc, int v) { if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    private void SetFloat(int loc, float v) { if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    private void SetVec2(int loc, Vector2 v) { if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }

    /// <summary>Once a frame: eye, fog, ambient and the lights.</summary>
    public void SetFrame(Vector3 eye, RenderSettings settings, IReadOnlyList<Light> lights)
    {
        SetVec3(_viewPos, eye);
        SetInt(_fogOn, settings.Fog ? 1 : 0);
        SetFloat(_fogStart, settings.FogStartDistance);
        SetFloat(_fogEnd, settings.FogEndDistance);
        var fc = settings.FogColor;
        SetVec3(_fogColor, new Vector3(fc.R, fc.G, fc.B));
        var a = settings.AmbientLight;
        SetVec3(_ambient, new Vector3(a.R, a.G, a.B));
        int n = 0;
        // Directional lights first: they light everything.
        for (int pass = 0; pass < 2 && n < ShaderSource.MaxLights; pass++)
            for (int i = 0; i < lights.Count && n < ShaderSource.MaxLights; i++)
            {
                var l = lights[i];
                if ((pass == 0) != (l.Type == LightType.Directional) || l.Intensity <= 0) continue;
                _kinds[n] = l.Type == LightType.Directional ? 0 : 1;
                _vecs[n] = l.Type == LightType.Directional ? l.Direction : l.Node.Position;
                _colors[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                _ranges[n] = l.Range;
                n++;
            }
        SetInt(_lightCount, n);
        fixed (int* k = _kinds) if (_lightKind >= 0) SetShaderValueV(Shader, _lightKind, k, ShaderUniformDataType.Int, ShaderSource.MaxLights);
        fixed (Vector3* v = _vecs) if (_lightVec >= 0) SetShaderValueV(Shader, _lightVec, v, ShaderUniformDataType.Vec3, ShaderSource.MaxLights);
        fixed (Vector3* c = _colors) if (_lightColor >= 0) SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, ShaderSource.MaxLights);
        fixed (float* r = _ranges) if (_lightRange >= 0) SetShaderValueV(Shader, _lightRange, r, ShaderUniformDataType.Float, ShaderSource.MaxLights);
    }

    /// <summary>Per draw: the material's kind and its numbers.</summary>
    public void SetMaterial(MaterialKind kind, Tolvane.Engine.Rendering.BlendMode blend, float emission, float cutoff, Vector2 offset, Vector2 scale, float outlineWidth)
    {
        SetInt(_mode, kind switch { MaterialKind.Unlit => 1, MaterialKind.Emissive => 2, _ => 0 });
        SetInt(_additive, blend == Tolvane.Engine.Rendering.BlendMode.Additive ? 1 : 0);
        SetFloat(_emission, emission);
        SetFloat(_cutoff, cutoff);
        SetVec2(_texOffset, offset);
        SetVec2(_texScale, scale);
        SetFloat(_outline, outlineWidth);
    }

    public void SetTexture(Texture2D texture) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    public void Dispose()
    {
        if (Shader.Id > 0) UnloadShader(Shader);
    }
}
