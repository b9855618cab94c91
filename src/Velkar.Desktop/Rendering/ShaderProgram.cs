using System.Numerics;
using Raylib_cs;

namespace Velkar.Desktop.Rendering;

/// <summary>A compiled program with its uniform locations looked up once.</summary>
internal abstract class ShaderProgram
{
    public Shader Shader { get; }

    protected ShaderProgram(string name, string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib falls back to its default program when ours does not compile; drawing with it would hide the fault.
        if (Shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException($"The {name} shader did not compile or link (see the GL log above).");
    }

    protected int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    protected void Set(int location, float v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Float);
    protected void Set(int location, int v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Int);
    protected void Set(int location, Vector2 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec2);
    protected void Set(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);
    protected void Set(int location, Vector4 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec4);

    public void Unload() => Raylib.UnloadShader(Shader);
}
