using KVT;
using Platform;

namespace Game;

/// <summary>The shaders the app ships.</summary>
public static class ShaderAssets
{
    /// <summary>Registers the framework's line shader (colour from "_Color" and the vertex colours, one pass).</summary>
    public static void Install() => Shader.Register(GLX.LineShader, passCount: 1, renderQueue: 3000);
}
