/*
 * Checks the static helpers of kvt: wildcard matching, reading, setting and calling members by
 * name, saving PNG files, platform paths, native strings and material lookup. Each test builds its
 * own objects and calls the helpers directly. Where a helper refuses something, the tests look at
 * what it returns or leaves unchanged, and several also look for the line it logs through the
 * inherited host. Files are written under Storage.DataPath. The static field Sample.label outlives
 * a single test, so the test that changes it also puts it back.
 */
using System.Numerics;
using KVT;
using Platform;
using StbImageSharp;

namespace Tests.Framework.Services;

public sealed class ToolingTests : HostTest
{
    /// <summary>
    /// In the first row, 'a' takes A, '*' takes Bx, 'c' takes C and '?' takes D. The rows with a
    /// dot, brackets and a plus sign hold that regular-expression characters count as plain text.
    /// The two rows with line breaks hold that a trailing one is part of the text to match, and
    /// that '*' runs across one.
    /// </summary>
    [Theory]
    [InlineData("a*c?", "ABxCD", true)]
    [InlineData("a?c", "abbc", false)]
    [InlineData("a?c", "abc", true)]
    [InlineData("v1.2", "v1.2", true)]
    [InlineData("v1.2", "v1x2", false)]
    [InlineData("abc", "abc\n", false)]
    [InlineData("a*", "a\nb", true)]
    [InlineData("(x)+[y]", "(X)+[Y]", true)]
    [InlineData("*", "", true)]
    [InlineData("pos*", "Position", true)]
    public void Wildcards_match_the_whole_text_ignoring_case(string pattern, string text, bool matches) =>
        Assert.Equal(matches, kvt.StringLike(pattern, text));

    /// <summary>
    /// The tests reach these members through their names in strings, so renaming one breaks them
    /// without a compile error. The mix of private, static, constant and read-only members is what
    /// gives each lookup and refusal a case.
    /// </summary>
    private sealed class Sample
    {
        public int count = 2;
        public static string label = "static";
        public const int Limit = 3;
        public static readonly int Fixed = 4;
        private readonly string hidden = "hidden field";
        public List<string> Items { get; } = ["first", "second"];
        private string Secret => "secret property";

        private int Twice(int x) => 2 * x;
        private void Nothing() { }
        public override string ToString() => hidden + Secret;
    }

    [Fact]
    public void Members_by_name_fields_with_their_case_properties_in_any_case()
    {
        var s = new Sample();
        Assert.Equal("hidden field", kvt.GetMemberValue(s, "hidden"));
        // The wrong case misses a field but still finds a property: "Hidden" gives null, while
        // "SECRET" below reads Secret.
        Assert.Null(kvt.GetMemberValue(s, "Hidden"));
        Assert.Equal("secret property", kvt.GetMemberValue(s, "SECRET"));
        // The extra argument is an index into the member's value. Items has two entries, so 1
        // gives the second, while 2 is past the end and gives null. So does any index on count,
        // which is a plain number.
        Assert.Equal("second", kvt.GetMemberValue(s, "items", 1));
        Assert.Null(kvt.GetMemberValue(s, "items", 2));
        Assert.Null(kvt.GetMemberValue(s, "count", 0));
        Assert.Null(kvt.GetMemberValue(null, "count"));
        Assert.Null(kvt.GetMemberValue(s, "missing"));

        Assert.Equal(8, kvt.CallInternal(s, "Twice", 4));
        // A method that returns nothing and a method that does not exist both give null, so a
        // caller cannot tell them apart by the result.
        Assert.Null(kvt.CallInternal(s, "Nothing"));
        Assert.Null(kvt.CallInternal(s, "NoSuchMethod"));
    }

    [Fact]
    public void Setting_a_field_to_a_value_it_cannot_hold_changes_nothing_and_is_logged()
    {
        var s = new Sample();
        kvt.SetMemberValue(s, "count", 5);
        kvt.SetMemberValue(s, "label", "changed");
        // An unknown name must not throw; the check below shows that it leaves the other fields
        // alone.
        kvt.SetMemberValue(s, "missing", 1);
        Assert.Equal((5, "changed"), (s.count, Sample.label));

        kvt.SetMemberValue(s, "count", "seven");
        kvt.SetMemberValue(s, "label", 7);
        Assert.Equal((5, "changed"), (s.count, Sample.label));
        // The message names the field, its type and the runtime type of the refused value, so the
        // integer 7 is reported as Int32.
        Assert.True(host.Logged("SetMemberValue: the field count of Sample cannot hold a String", LogLevel.Warning));
        Assert.True(host.Logged("SetMemberValue: the field label of Sample cannot hold a Int32", LogLevel.Warning));
        // The field is static, so the changed text would otherwise stay for whatever uses Sample
        // next.
        Sample.label = "static";

        // A constant and a static read-only field cannot be set once the type is in use.
        kvt.SetMemberValue(s, "Limit", 5);
        kvt.SetMemberValue(s, "Fixed", 5);
        Assert.Equal((3, 4), (Sample.Limit, Sample.Fixed));
        Assert.True(host.Logged("SetMemberValue: the field Limit of Sample cannot be set", LogLevel.Warning));
        Assert.True(host.Logged("SetMemberValue: the field Fixed of Sample cannot be set", LogLevel.Warning));
    }

    [Fact]
    public void A_texture_saved_as_PNG_reads_back_upright_in_another_decoder()
    {
        var tex = new Texture(3, 2, "Flag");
        tex.SetPixel(0, 0, new Vector4(1, 0, 0, 1));
        // Column 2 of row 1 is the top right corner of a texture 3 wide and 2 high. The pixels
        // left unset are expected to come back as four zero bytes.
        tex.SetPixel(2, 1, new Vector4(0, 0, 1, 0.5f));
        string file = Path.Combine(Storage.DataPath, "flag.png");

        Assert.True(kvt.SavePNG(file, tex));
        Assert.True(host.Logged("SavePNG(" + file + ", < Flag , 3,2)"));

        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (image.Width, image.Height));
        // Each pixel takes four bytes and rows follow each other from the top, so Pixel(2, 0)
        // starts at byte 4 * (0 * 3 + 2) = 8.
        byte[] Pixel(int x, int y) => image.Data.AsSpan(4 * (y * image.Width + x), 4).ToArray();
        // The texture's bottom row is the image's last one; alpha is stored apart from the colour.
        Assert.Equal([255, 0, 0, 255], Pixel(0, 1));
        // Half alpha is 0.5 * 255 = 127.5, stored as 128. Blue stays 255, which shows that the
        // colour was not multiplied by the alpha.
        Assert.Equal([0, 0, 255, 128], Pixel(2, 0));
        Assert.Equal([0, 0, 0, 0], Pixel(1, 0));
    }

    [Fact]
    public void Saving_a_PNG_into_a_missing_folder_or_from_an_unreadable_texture_fails_with_a_log_line()
    {
        var tex = new Texture(2, 2, "T");
        // Nothing creates the folder "absent", so the write itself fails; SavePNG must turn that
        // into false and a log line instead of an exception.
        string file = Path.Combine(Storage.DataPath, "absent", "t.png");
        Assert.False(kvt.SavePNG(file, tex));
        Assert.True(host.Logged("Error in SavePNG(" + file + ", < T , 2,2) "));

        // The target folder exists this time, so the refusal can come only from the texture having
        // given up its readable pixels.
        tex.Apply(dropReadableCopy: true);
        Assert.False(kvt.SavePNG(Path.Combine(Storage.DataPath, "t.png"), tex));
        Assert.True(host.Logged("is not readable"));
    }

    [Fact]
    public void The_platform_and_the_compiler_tool_under_the_data_folder()
    {
        Assert.Equal("Android", kvt.platform);
        Assert.Equal("/data/app/com.voxlet.app/base.apk/Plastiform/PluginSystem/RWQ", kvt.rwqPath);
        Assert.Equal("/data/app/com.voxlet.app/base.apk/Plastiform/PluginSystem/RWQ/rwq_Android_compiler.sh", kvt.rwqCompiler);
    }

    [Fact]
    public void Native_texts_are_latin1_with_a_question_mark_beyond()
    {
        // The accented letters fit in one Latin-1 byte each. The arrow is U+2192, beyond 255, so
        // it comes back as a question mark.
        var p = kvt.ptr("Ünïcode → ok");
        try
        {
            Assert.Equal("Ünïcode ? ok", kvt.str(p));
        }
        finally
        {
            // The caller owns the native memory that ptr returns; freeing it in the finally block
            // keeps a failed assertion from leaking it.
            System.Runtime.InteropServices.Marshal.FreeHGlobal(p);
        }
        Assert.Equal(IntPtr.Zero, kvt.ptr(null));
        Assert.Null(kvt.str(IntPtr.Zero));
    }

    [Fact]
    public void A_material_by_index_a_diffuse_one_without_a_renderer_and_a_refusal_past_the_list()
    {
        var bare = new SceneObject("Bare").transform;
        // The last argument decides what happens without a renderer: false gives null, true gives
        // a material with the Diffuse shader.
        Assert.Null(kvt.GetMaterial(bare, 0, false));
        Assert.Equal("Diffuse", kvt.GetMaterial(bare, 0, true)!.shader!.name);

        var o = new SceneObject("Shape");
        var r = o.AddComponent<MeshRenderer>();
        var a = new Material("A");
        var b = new Material("B");
        r.sharedMaterials = [a, b];
        // The renderer's own copies, as its material list gives them.
        Assert.StartsWith("B", kvt.GetMaterial(o.transform, 1, false)!.name, StringComparison.Ordinal);
        // A negative index falls back to the first material. Only the start of the name is
        // compared, because a copy's name may carry a suffix.
        Assert.StartsWith("A", kvt.GetMaterial(o.transform, -1, false)!.name, StringComparison.Ordinal);
        // The Diffuse fallback does not cover a bad index: with two materials, index 2 throws even
        // though the last argument is true.
        Assert.Throws<ArgumentOutOfRangeException>(() => kvt.GetMaterial(o.transform, 2, true));
    }
}
