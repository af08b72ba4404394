using Platform;

namespace Tests.Platform.IO;

public sealed class StorageTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("voxlet-assets-").FullName;
    private HostHarness host;

    public StorageTests() => host = Start(caseSensitive: true);

    private HostHarness Start(bool caseSensitive) =>
        new(options: new RuntimeOptions { AssetPath = assets, DataCaseSensitive = caseSensitive });

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(assets, recursive: true);
    }

    private static string Data(string relative) => Path.Combine(Storage.DataPath, relative);

    private static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Path.GetFileName(path));
    }

    private static string[] Names(string[] paths) => paths.Select(Path.GetFileName).ToArray()!;

    [Theory]
    [InlineData(true, new[] { "B.lab", "_x.lab", "a.lab", "b.lab", "é.lab" })]
    [InlineData(false, new[] { "B.lab", "_x.lab", "a.LAB", "a.lab", "b.lab", "é.lab" })]
    public void FilesAreListedInOrdinalNameOrderWithThePatternMatchedAsTheFolderCases(bool caseSensitive, string[] expected)
    {
        host.Dispose();
        host = Start(caseSensitive);
        var dir = Data("programs_section/x");
        foreach (var name in new[] { "é.lab", "b.lab", "a.LAB", "_x.lab", "a.lab", "B.lab", "a.lab.bak", "c.prc", ".hidden" })
            Touch(Path.Combine(dir, name));
        Assert.Equal(expected, Names(Storage.Files(dir, "*.lab")));
        Assert.Equal(Names(Storage.Files(dir, "*")), Names(Storage.Files(dir)));
        Assert.Equal(".hidden", Names(Storage.Files(dir))[0]);
        Assert.Empty(Storage.Files(dir, ""));
        Assert.Equal(Path.Combine(dir, "B.lab"), Storage.Files(dir, "*.lab")[0]);
    }

    [Fact]
    public void FoldersAreListedInOrdinalNameOrderAndAMissingFolderListsNothing()
    {
        foreach (var name in new[] { "zeta", "Alpha", "alpha", "10", "9" })
            Directory.CreateDirectory(Data("programs_section/" + name));
        Touch(Data("programs_section/file.lab"));
        Assert.Equal(["10", "9", "Alpha", "alpha", "zeta"], Names(Storage.Folders(Data("programs_section"))));
        Assert.Empty(Storage.Folders(Data("none")));
        Assert.Empty(Storage.Files(Data("none"), "*.lab"));
    }

    [Fact]
    public void ACaseInsensitiveDataFolderFindsAnEntryWhateverTheCaseOfItsName()
    {
        host.Dispose();
        host = Start(caseSensitive: false);
        Touch(Data("programs_section/abc/abc.lab"));
        Assert.True(Storage.FolderExists(Data("programs_section/ABC")));
        Assert.True(Storage.FileExists(Data("Programs_Section/Abc/ABC.LAB")));
        Storage.WriteText(Data("programs_section/ABC/current.lab"), "x");
        Assert.Equal(["abc.lab", "current.lab"], Names(Storage.Files(Data("programs_section/abc"), "*.LAB")));
        Storage.DeleteFolder(Data("PROGRAMS_SECTION/ABC"), recursive: true);
        Assert.Empty(Storage.Folders(Data("programs_section")));

        host.Dispose();
        host = Start(caseSensitive: true);
        Touch(Data("programs_section/abc/abc.lab"));
        Assert.False(Storage.FolderExists(Data("programs_section/ABC")));
        Storage.CreateFolder(Data("programs_section/ABC"));
        Assert.Equal(["ABC", "abc"], Names(Storage.Folders(Data("programs_section"))));
    }

    [Fact]
    public void TheAssetFolderIsAPackageUrlThatOnlyTheUrlLoaderOpens()
    {
        Touch(Path.Combine(assets, "Faq", "base.json"));
        var url = Storage.AssetPath + "/Faq/base.json";
        Assert.StartsWith("jar:file://", url, StringComparison.Ordinal);
        Assert.False(File.Exists(url));

        var load = UrlRequest.Get(url).Wait();
        Assert.Null(load.Error);
        Assert.Equal("base.json", load.Text);

        var outside = Path.GetFileName(assets) + "-outside.json";
        Touch(Path.Combine(Path.GetDirectoryName(assets)!, outside));
        try
        {
            Assert.NotNull(UrlRequest.Get(Storage.AssetPath + "/../" + outside).Wait().Error);
            Assert.NotNull(UrlRequest.Get("file://" + Storage.AssetPath + "/Faq/base.json").Wait().Error);
            Assert.NotNull(UrlRequest.Get(Storage.AssetPath + "x/Faq/base.json").Wait().Error);
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(assets)!, outside)); }
    }
}
