using System.Numerics;
using KVT;
using Platform;
using static KVT.UniformField;

namespace Tests.Framework.Library;

public sealed class UniformFieldTests : HostTest
{
    private static readonly RectF Area = new(0, 0, 800, 600);

    [Theory]
    [InlineData(UniformField.Type.Float, "gain", "float\tgain;")]
    [InlineData(UniformField.Type.Vector, "dir", "float4\tdir;")]
    [InlineData(UniformField.Type.Color, "tint", "float4\ttint;")]
    [InlineData(UniformField.Type.FloatN, "w", "float\tw[100];")]
    [InlineData(UniformField.Type.Texture2D, "tex", "sampler2D\ttex;")]
    [InlineData(UniformField.Type.Texture3D, "vol", "sampler3D\tvol;")]
    [InlineData(UniformField.Type.TextureCube, "sky", "samplerCube\tsky;")]
    [InlineData(UniformField.Type.Quaternion, "q", "")]
    [InlineData(UniformField.Type.Matrix, "m", "")]
    [InlineData(UniformField.Type.IntType, "i", "")]
    [InlineData(UniformField.Type.None, "n", "")]
    public void Declarations(UniformField.Type kind, string name, string declaration) =>
        Assert.Equal(declaration, new UniformField { name = name, type = kind }.UniformDeclaration());

    [Fact]
    public void Kind_codes_give_their_components_rows_and_groups()
    {
        Assert.Equal((16, 4), (compos(UniformField.Type.Matrix), perLine(UniformField.Type.Matrix)));
        Assert.Equal((25, 5), (compos(UniformField.Type.Kernel5), perLine(UniformField.Type.Kernel5)));
        Assert.Equal((200, 0), (compos(UniformField.Type.Texture2D), perLine(UniformField.Type.Texture2D)));
        var all = Enum.GetValues<UniformField.Type>();
        Assert.Equal([UniformField.Type.Float, UniformField.Type.IntType, UniformField.Type.Color, UniformField.Type.Vector, UniformField.Type.Quaternion], all.Where(isAtomic));
        Assert.Equal([UniformField.Type.Matrix, UniformField.Type.Kernel3, UniformField.Type.Kernel5], all.Where(isGrid));
        Assert.Equal([UniformField.Type.FloatN, UniformField.Type.VectorN, UniformField.Type.MatrixN], all.Where(isValueN));
        Assert.Equal([UniformField.Type.Texture2D, UniformField.Type.Texture3D, UniformField.Type.TextureCube], all.Where(isTexture));
        Assert.Equal([UniformField.Type.Texture2D, UniformField.Type.Texture3D, UniformField.Type.TextureCube, UniformField.Type.Transform], all.Where(isRef));
        Assert.Equal([UniformField.Type.Transform], all.Where(isObject));
        Assert.True(isValue(UniformField.Type.None) && isValue(UniformField.Type.MatrixN) && !isValue(UniformField.Type.Texture2D));
    }

    [Fact]
    public void Values_go_on_a_material_by_kind_and_the_id_is_looked_up_once()
    {
        var m = new Material("M");
        var q = new UniformField { name = "_Turn", type = UniformField.Type.Quaternion, value = new UniformValue { f = [0, 0, 0.7f, 0.7f] } };
        int id = q.SetOnMaterial(m);
        Assert.Equal(Shader.PropertyToId("_Turn"), id);
        Assert.Equal([0, 0, 0.7f, 0.7f], m.GetFloatArray("_Turn")!);

        var tint = new UniformField { name = "_Tint", type = UniformField.Type.Color, name_id = 77 };
        tint.value.Set(new Vector4(1, 0.5f, 0, 1));
        Assert.Equal(77, tint.SetOnMaterial(m));
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_Tint"));

        new UniformField { name = "_Gain", type = UniformField.Type.Float, value = new UniformValue { f = [0.25f] } }.SetOnMaterial(m);
        Assert.Equal(0.25f, m.GetFloat("_Gain"));
        var tex = new Texture(2, 2);
        new UniformField { name = "_Main", type = UniformField.Type.Texture2D, value = new UniformValue { reference = tex } }.SetOnMaterial(m);
        Assert.Same(tex, m.GetTexture("_Main"));
        new UniformField { name = "_Main", type = UniformField.Type.Texture2D, value = new UniformValue { reference = "not a texture" } }.SetOnMaterial(m);
        Assert.Null(m.GetTexture("_Main"));
    }

    [Theory]
    [InlineData(UniformField.Type.Float)]
    [InlineData(UniformField.Type.Color)]
    [InlineData(UniformField.Type.Vector)]
    public void A_new_uniform_without_its_values_sets_nothing(UniformField.Type kind)
    {
        var m = new Material("M");
        var u = new UniformField { name = "_New", type = kind };
        int id = u.SetOnMaterial(m);
        Assert.Equal(Shader.PropertyToId("_New"), id);
        u.value.f = new float[compos(kind) - 1];
        Assert.Equal(id, u.SetOnMaterial(m));
        Assert.False(m.HasProperty("_New"));
    }

    [Fact]
    public void Set_grows_an_absent_or_short_array_to_four_values()
    {
        var v = new UniformValue();
        v.Set(new Vector4(1, 2, 3, 4));
        Assert.Equal([1, 2, 3, 4], v.f!);
        v.f = [9, 8, 7, 6, 5];
        v.Set(new Vector4(0, 0, 0, 0));
        Assert.Equal([0, 0, 0, 0, 5], v.f!);
    }

    /// <summary>The number cells of the latest pass by row: the x of each cell, one row per distinct y.</summary>
    private static List<float[]> Grid(int skip = 0)
    {
        var cells = ToolPanel.Controls.Where(c => c.Kind == "TextField").Skip(skip).ToArray();
        return cells.GroupBy(c => c.Rect.y).Select(g => g.Select(c => c.Rect.x).ToArray()).ToList();
    }

    private static PanelRig Editor(UniformField u) => new(Area, e => u.EditValue(e));

    /// <summary>Types a count into the count field, the first number field of an N kind.</summary>
    private static void Count(PanelRig rig, string count)
    {
        rig.Repaint().Click("TextField");
        rig.Type(new string('\b', rig.Fields[0].Length) + count);
    }

    [Theory]
    [InlineData("9", 9, new[] { 3, 3, 3 })]
    [InlineData("3", 3, new[] { 3 })]
    [InlineData("200", 100, new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 })]
    [InlineData("5", 5, new[] { 3, 2 })]
    public void A_float_array_shows_its_count_and_a_near_square_grid(string typed, int values, int[] rows)
    {
        var u = new UniformField { name = "w", type = UniformField.Type.FloatN };
        var rig = Editor(u);
        Count(rig, typed);
        Assert.Equal(values, u.value.f!.Length);
        var grid = Grid(skip: 1);
        Assert.Equal(rows, grid.Select(r => r.Length));
        Assert.All(ToolPanel.Controls.Where(c => c.Kind == "TextField").Skip(1), c => Assert.Equal(40, c.Rect.width));
        Assert.All(grid, r => Assert.Equal(grid[0][0], r[0]));
        Assert.Equal(43, grid[0][1] - grid[0][0]);
    }

    [Fact]
    public void Shrinking_keeps_the_first_values_and_growing_adds_zeros()
    {
        float[] nine = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        var u = new UniformField { name = "w", type = UniformField.Type.FloatN, value = new UniformValue { f = nine.ToArray() } };
        var rig = Editor(u);
        rig.Repaint().Click("TextField");
        rig.Type("4");
        Assert.Equal(94, u.value.f!.Length);
        Assert.Equal([.. nine, .. new float[85]], u.value.f);
        rig.Type("\b");
        Assert.Equal(nine, u.value.f);
    }

    [Fact]
    public void Grids_rows_and_single_cells_by_kind_with_the_label_before_them()
    {
        var matrix = new UniformField { name = "m", type = UniformField.Type.Matrix };
        Editor(matrix).Repaint();
        Assert.Equal([4, 4, 4, 4], Grid().Select(r => r.Length));
        Assert.Equal("<i>Matrix</i>  <b>m :</b>", ToolPanel.Controls[0].Text);
        Assert.Equal(100, ToolPanel.Controls[0].Rect.width);
        Assert.Equal(16, matrix.value.f!.Length);

        Editor(new UniformField { name = "k", type = UniformField.Type.Kernel3 }).Repaint();
        Assert.Equal([3, 3, 3], Grid().Select(r => r.Length));
        Editor(new UniformField { name = "c", type = UniformField.Type.Color }).Repaint();
        Assert.Equal([4], Grid().Select(r => r.Length));
        Assert.All(ToolPanel.Controls.Where(c => c.Kind == "TextField"), c => Assert.Equal(60, c.Rect.width));
        Editor(new UniformField { name = "t", type = UniformField.Type.Texture2D }).Repaint();
        Assert.Empty(Grid());

        var mn = new UniformField { name = "mn", type = UniformField.Type.MatrixN, value = new UniformValue { f = new float[32] } };
        Editor(mn).Repaint();
        var rows = Grid(skip: 1);
        Assert.Equal([4, 4, 4, 4, 4, 4, 4, 4], rows.Select(r => r.Length));
        // An empty line after every four rows.
        var ys = ToolPanel.Controls.Where(c => c.Kind == "TextField").Skip(1).Select(c => c.Rect.y).Distinct().ToArray();
        Assert.Equal(2 * (ys[1] - ys[0]), ys[4] - ys[3]);
        Assert.Equal(PanelAlign.UpperLeft, Edit.style!.Alignment);
    }
}
