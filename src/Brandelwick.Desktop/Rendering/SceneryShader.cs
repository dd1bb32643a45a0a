/*
 * Compiles one scenery program from the sources it is given and pairs it with a material that
 * carries its textures. SceneRenderer.Load builds four of these, one for each mix of quality and
 * fog style, and UseQuality picks the pair in use. Set runs once a frame from SetLight, after that
 * choice, so the pair not in use keeps its older lighting values.
 */
using System.Numerics;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>One scenery shader, its material and its lighting uniforms.</summary>
internal sealed unsafe class SceneryShader : IDisposable
{
    private readonly Shader _shader;
    private readonly int _sunDir, _sunColor, _sky, _ground, _fog, _fogDensity, _view, _specular, _lightVp, _shadowOn;
    private Material _material;

    public SceneryShader(string vertex, string fragment, Texture2D noise, Texture2D detail)
    {
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _sky = Raylib.GetShaderLocation(_shader, "skyColor");
        _ground = Raylib.GetShaderLocation(_shader, "groundColor");
        _fog = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _view = Raylib.GetShaderLocation(_shader, "viewPos");
        _specular = Raylib.GetShaderLocation(_shader, "specular");
        // Low sources do not declare lightVP or shadowOn, so these lookups give -1 there and
        // OpenGL ignores writes to that location.
        _lightVp = Raylib.GetShaderLocation(_shader, "lightVP");
        _shadowOn = Raylib.GetShaderLocation(_shader, "shadowOn");
        var m = Raylib.LoadMaterialDefault();
        m.Shader = _shader;
        m.Maps[0].Texture = noise;
        // Bound as texture1: the surfaces' detail.
        m.Maps[1].Texture = detail;
        _material = m;
    }

    /// <summary>
    /// The struct is copied but its Maps pointer is shared, so a copy taken earlier still sees a
    /// map set later by SetShadowMap.
    /// </summary>
    public Material Material => _material;

    /// <summary>The sun's depth map, bound as texture2.</summary>
    public void SetShadowMap(Texture2D map) => _material.Maps[2].Texture = map;

    /// <summary>Whether this frame reads the shadow map, and the sun's view of it.</summary>
    public void SetShadows(float on, Matrix4x4 lightViewProjection)
    {
        Raylib.SetShaderValue(_shader, _shadowOn, on, ShaderUniformDataType.Float);
        // With shadows off the shader returns full sun before it samples the map, so an old matrix
        // does no harm.
        if (on > 0f) Raylib.SetShaderValueMatrix(_shader, _lightVp, Matrix4x4.Transpose(lightViewProjection));
    }

    public void Set(Vector3 sunDir, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 fog, float fogDensity, Vector3 eye, float specular)
    {
        Raylib.SetShaderValue(_shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ground, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fog, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _view, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _specular, specular, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The noise and detail textures are shared by the four instances, so SceneRenderer unloads
    /// them, not this class.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(_shader);
}
