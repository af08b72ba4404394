using Platform;

namespace Game;

/// <summary>The shaders the app ships.</summary>
public static class ShaderAssets
{
    /// <summary>The framework's line shader: colour from "_Color" and the vertex colours, one pass.</summary>
    public const string Line = "KVT/GLX/Line";

    public static void Install() => Shader.Register(Line, passCount: 1, renderQueue: 3000);
}
