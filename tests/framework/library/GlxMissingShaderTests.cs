using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class GlxMissingShaderTests() : DrawRig(shaders: false)
{
    [Fact]
    public void WithoutTheLineShaderDrawingFailsNamingItAndDrawsNothing()
    {
        var e = Assert.Throws<InvalidOperationException>(() => GLX.DrawLine(Vector3.Zero, Vector3.One));
        Assert.Contains("\"KVT/GLX/Line\"", e.Message);
        Assert.Throws<InvalidOperationException>(() => GLX.LineMaterial);
        Assert.Empty(Batches);
        Assert.True(GLX._LineMaterial == null);
        // A material of the caller's own needs no shader of that name.
        GLX.DrawLine(Vector3.Zero, Vector3.One, Red, new Material(Shader.Register("Tool/Lines")));
        Assert.Single(Batches);
    }
}
