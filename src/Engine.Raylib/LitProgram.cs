using System.Numerics;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// One variant of the lit scene shader with its uniform locations looked up once, and the values
/// last sent to it remembered, so a run of draws sends only what changes between them.
/// Meshes are drawn straight from their vertex arrays; nothing is unbound between draws.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly int _locMvp, _locModel, _locNormal, _locColor, _locEmission, _locGloss, _locWinding, _locTexture;
    private readonly int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPos;

    private Vector4 _color, _emission;
    private float _gloss, _winding;
    private Matrix4x4 _model;
    private TransformState _transform;
    private uint _texture;
    private bool _known;

    public LitProgram(bool textured)
    {
        Textured = textured;
        Shader = Raylib.LoadShaderFromMemory(SceneShaders.LitVertexFor(textured), SceneShaders.LitFragmentFor(textured));
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _locMvp = Raylib.GetShaderLocation(Shader, "mvp");
        _locModel = Raylib.GetShaderLocation(Shader, "matModel");
        _locNormal = Raylib.GetShaderLocation(Shader, "matNormal");
        _locColor = Raylib.GetShaderLocation(Shader, "colDiffuse");
        _locEmission = Raylib.GetShaderLocation(Shader, "emission");
        _locGloss = Raylib.GetShaderLocation(Shader, "gloss");
        _locWinding = Raylib.GetShaderLocation(Shader, "windingSign");
        _locTexture = textured ? Raylib.GetShaderLocation(Shader, "texture0") : -1;
        _locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
    }

    public Shader Shader { get; }
    public bool Textured { get; }

    /// <summary>False when the driver rejected the source; the renderer then draws with Raylib's own path.</summary>
    public bool Valid { get; }

    /// <summary>Makes the program current and sends the frame's light; the remembered values start over.</summary>
    public void Begin(in FrameLight light)
    {
        Rlgl.EnableShader(Shader.Id);
        SetVec3(_locLightDir, light.ToLight);
        SetVec3(_locLightColor, light.Color);
        SetVec3(_locAmbientSky, light.AmbientSky);
        SetVec3(_locAmbientGround, light.AmbientGround);
        SetVec3(_locViewPos, light.ViewPosition);
        if (_locTexture >= 0)
        {
            int slot = 0;
            Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        _known = false;
        _texture = uint.MaxValue;
        _transform = TransformState.Unknown;
    }

    /// <summary>Sends the surface values that differ from the previous draw's.</summary>
    public void SetSurface(Vector4 color, Vector4 emission, float gloss, float winding)
    {
        if (!_known || color != _color) { _color = color; SetVec4(_locColor, color); }
        if (!_known || emission != _emission) { _emission = emission; SetVec4(_locEmission, emission); }
        if (!_known || gloss != _gloss) { _gloss = gloss; SetFloat(_locGloss, gloss); }
        if (!_known || winding != _winding) { _winding = winding; SetFloat(_locWinding, winding); }
        _known = true;
    }

    public void SetTexture(uint id)
    {
        if (!Textured || id == _texture) return;
        _texture = id;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
    }

    /// <summary>
    /// The model matrix (row-vector form) under the frame's view-projection: GL gets the model, its
    /// normal matrix and the product. Geometry already in world space passes <paramref name="identity"/>,
    /// sent once for a whole run of such draws; a repeated matrix is not sent again.
    /// </summary>
    public void SetTransform(in Matrix4x4 model, in Matrix4x4 viewProjection, bool identity)
    {
        if (identity)
        {
            if (_transform == TransformState.Identity) return;
            Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Identity);
            Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Identity);
            Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(viewProjection));
            _transform = TransformState.Identity;
            return;
        }
        if (_transform == TransformState.Model && model == _model) return;
        _model = model;
        _transform = TransformState.Model;
        // GL's column-vector matrices are the transposes of these; the normal matrix is the
        // inverse transpose, which transposed back is the plain inverse.
        Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(model * viewProjection));
    }

    /// <summary>Leaves GL as Raylib expects it: no program, no vertex array, no texture.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        if (Textured && _texture != uint.MaxValue) Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _texture = uint.MaxValue;
        _known = false;
        _transform = TransformState.Unknown;
    }

    private enum TransformState { Unknown, Identity, Model }

    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    private static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }

    public void Dispose()
    {
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
