/*
 * Wraps one shader program and remembers the values last sent to it, so that repeated ones can be
 * skipped. The order for a caller is Use, then SetFrame, then SetMaterial before each draw whose
 * material differs. The setters write to whichever program is bound, while the remembered values
 * belong to this object, so calling them without Use would make the two disagree. Uniforms the
 * shader lacks have a negative location and are passed over.
 */
using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// A compiled shader with its uniform locations. Uniforms are written straight to the bound program
/// and only when they change, so a frame binds each program once and sets few values.
/// </summary>
internal sealed unsafe class MaterialProgram : IDisposable
{
    public readonly Shader Shader;
    public Raylib_cs.Material Material;
    /// <summary>Location of the instance matrix attribute (-1 for programs that draw world-space geometry).</summary>
    public readonly int InstanceLocation;
    private readonly int _mode, _emission, _cutoff, _additive, _ambient, _lightCount, _lightKind, _lightVec, _lightColor, _lightRange,
        _viewPos, _fogOn, _fogStart, _fogEnd, _fogColor, _texOffset, _texScale, _outline, _outlinePixel, _mvp;

    /// <summary>
    /// Scratch arrays for the lights, refilled by SetFrame and sent whole, so that no frame
    /// allocates them. Index i in all four describes the same light.
    /// </summary>
    private readonly int[] _kinds = new int[ShaderSource.MaxLights];
    private readonly Vector3[] _vecs = new Vector3[ShaderSource.MaxLights];
    private readonly Vector3[] _colors = new Vector3[ShaderSource.MaxLights];
    private readonly float[] _ranges = new float[ShaderSource.MaxLights];

    // What the program holds now, so that unchanged values are not sent again.
    private int _cMode = int.MinValue, _cAdditive = int.MinValue;
    /// <summary>
    /// NaN differs from every number, itself included, so the first comparison always sends the
    /// value. The integers start at a value no mode or flag takes.
    /// </summary>
    private float _cEmission = float.NaN, _cCutoff = float.NaN, _cOutline = float.NaN, _cOutlinePixel = float.NaN;
    private Vector2 _cOffset = new(float.NaN), _cScale = new(float.NaN);
    private int _frameSet = -1;

    public MaterialProgram(string vertex, string fragment, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        InstanceLocation = instanced ? GetShaderLocationAttrib(Shader, "instanceTransform") : -1;
        // Raylib's instanced drawing looks in this slot for the attribute that receives the
        // instance transforms.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstanceLocation;
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
        _mode = Loc("mode"); _emission = Loc("emission"); _cutoff = Loc("cutoff"); _additive = Loc("additive");
        _ambient = Loc("ambient"); _lightCount = Loc("lightCount"); _lightKind = Loc("lightKind"); _lightVec = Loc("lightVec");
        _lightColor = Loc("lightColor"); _lightRange = Loc("lightRange"); _viewPos = Loc("viewPos"); _fogOn = Loc("fogOn");
        _fogStart = Loc("fogStart"); _fogEnd = Loc("fogEnd"); _fogColor = Loc("fogColor"); _texOffset = Loc("texOffset");
        _texScale = Loc("texScale"); _outline = Loc("outlineWidth"); _outlinePixel = Loc("outlinePixel"); _mvp = Loc("mvp");
        // Uniforms start at zero in GL, which would mean no emission and a texture scale of zero.
        // Both are set to one here, and the remembered values must be set with them.
        Use();
        SetFloat(_emission, 1f);
        SetVec2(_texScale, Vector2.One);
        _cEmission = 1f; _cScale = Vector2.One;
        Rlgl.DisableShader();
    }

    public bool Valid => Shader.Id > 0;

    private int Loc(string name) => GetShaderLocation(Shader, name);

    /// <summary>Binds the program; the setters below write to the bound program.</summary>
    public void Use() => Rlgl.EnableShader(Shader.Id);

    /// <summary>
    /// A location below zero means the program has no such uniform, and nothing is sent.
    /// </summary>
    private static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    private static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }

    /// <summary>
    /// Once a frame, on the program's first use in it: the view-projection, eye, fog, ambient and
    /// lights. <paramref name="outlinePixel"/> is the world size of one pixel of the 3D image at
    /// distance 1, for outlines that stay whole at any render scale.
    /// </summary>
    public void SetFrame(int frame, in Matrix4x4 mvp, Vector3 eye, RenderSettings settings, IReadOnlyList<Light> lights, float outlinePixel)
    {
        // A second call with the same frame number does nothing, whatever its other arguments, so
        // one program keeps one view and one set of lights for the whole frame.
        if (_frameSet == frame) return;
        _frameSet = frame;
        if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, mvp);
        if (_outlinePixel >= 0 && _cOutlinePixel != outlinePixel) { SetFloat(_outlinePixel, outlinePixel); _cOutlinePixel = outlinePixel; }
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
                // Skips lights that belong to the other pass, and those with no intensity, which
                // would otherwise use up a slot.
                if ((pass == 0) != (l.Type == LightType.Directional) || l.Intensity <= 0) continue;
                _kinds[n] = l.Type == LightType.Directional ? 0 : 1;
                // The vector's meaning follows the kind: a direction for kind 0, a world position
                // for kind 1.
                _vecs[n] = l.Type == LightType.Directional ? l.Direction : l.Node.Position;
                // Intensity is multiplied in here, so no separate uniform carries it: colour (1,
                // 0.5, 0) at intensity 2 is sent as (2, 1, 0).
                _colors[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                _ranges[n] = l.Range;
                n++;
            }
        SetInt(_lightCount, n);
        // The arrays go up at full length. Slots from n onward may still hold lights of an earlier
        // frame, and only lightCount tells the shader where the current ones end.
        fixed (int* k = _kinds) if (_lightKind >= 0) Rlgl.SetUniform(_lightKind, k, (int)ShaderUniformDataType.Int, ShaderSource.MaxLights);
        fixed (Vector3* v = _vecs) if (_lightVec >= 0) Rlgl.SetUniform(_lightVec, v, (int)ShaderUniformDataType.Vec3, ShaderSource.MaxLights);
        fixed (Vector3* c = _colors) if (_lightColor >= 0) Rlgl.SetUniform(_lightColor, c, (int)ShaderUniformDataType.Vec3, ShaderSource.MaxLights);
        fixed (float* r = _ranges) if (_lightRange >= 0) Rlgl.SetUniform(_lightRange, r, (int)ShaderUniformDataType.Float, ShaderSource.MaxLights);
    }

    /// <summary>Per draw, on the bound program: the material's kind and its numbers.</summary>
    public void SetMaterial(MaterialKind kind, Tolvane.Engine.Rendering.BlendMode blend, float emission, float cutoff, Vector2 offset, Vector2 scale, float outlineWidth)
    {
        // Any kind other than Unlit and Emissive gets mode 0. These numbers must match what the
        // fragment shader tests for.
        int mode = kind switch { MaterialKind.Unlit => 1, MaterialKind.Emissive => 2, _ => 0 };
        if (_mode >= 0 && mode != _cMode) { SetInt(_mode, mode); _cMode = mode; }
        int additive = blend == Tolvane.Engine.Rendering.BlendMode.Additive ? 1 : 0;
        // GL keeps uniform values with the program even while another one is bound, so these
        // comparisons stay right across switches between programs.
        if (additive != _cAdditive) { SetInt(_additive, additive); _cAdditive = additive; }
        if (emission != _cEmission) { SetFloat(_emission, emission); _cEmission = emission; }
        if (cutoff != _cCutoff) { SetFloat(_cutoff, cutoff); _cCutoff = cutoff; }
        if (offset != _cOffset) { SetVec2(_texOffset, offset); _cOffset = offset; }
        if (scale != _cScale) { SetVec2(_texScale, scale); _cScale = scale; }
        if (outlineWidth != _cOutline) { SetFloat(_outline, outlineWidth); _cOutline = outlineWidth; }
    }

    /// <summary>
    /// Only records the texture in the material, for raylib to bind when it draws with it. The
    /// texture remains its owner's to free: Dispose unloads the shader alone.
    /// </summary>
    public void SetTexture(Texture2D texture) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    public void Dispose()
    {
        if (Shader.Id > 0) UnloadShader(Shader);
    }
}
