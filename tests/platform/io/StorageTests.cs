/*
 * Checks Storage's listings, its handling of letter case, the announcement before each change, and
 * asset URLs read through UrlRequest. Every test starts on a case-sensitive host, and one that
 * needs other options disposes it and starts another. Storage's paths and its BeforeChange hook
 * are static and go with the running host, so only one host should live at a time. Fixtures are
 * mostly made directly on disk with Touch, which bypasses the code under test.
 */
using Platform;

namespace Tests.Platform.IO;

public sealed class StorageTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("voxlet-assets-").FullName;
    /// <summary>
    /// Not readonly, because tests swap it; Dispose ends whichever host is current.
    /// </summary>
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

    /// <summary>
    /// The content is the file's own name, so a later read shows which file it came from. Missing
    /// parent folders are created, and nothing is announced, as the write does not go through
    /// Storage.
    /// </summary>
    private static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Path.GetFileName(path));
    }

    private static string[] Names(string[] paths) => paths.Select(Path.GetFileName).ToArray()!;

    /// <summary>
    /// Ordinal order puts capitals before "_", that before small letters, and "é" last. Ignoring
    /// case adds a.LAB, ahead of a.lab because "L" sorts before "l".
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "B.lab", "_x.lab", "a.lab", "b.lab", "é.lab" })]
    [InlineData(false, new[] { "B.lab", "_x.lab", "a.LAB", "a.lab", "b.lab", "é.lab" })]
    public void FilesAreListedInOrdinalNameOrderWithThePatternMatchedAsTheFolderCases(bool caseSensitive, string[] expected)
    {
        host.Dispose();
        host = Start(caseSensitive);
        var dir = Data("programs_section/x");
        // a.LAB and a.lab must be two files in both cases, so the disk beneath has to tell them
        // apart even when the host is set not to.
        foreach (var name in new[] { "é.lab", "b.lab", "a.LAB", "_x.lab", "a.lab", "B.lab", "a.lab.bak", "c.prc", ".hidden" })
            Touch(Path.Combine(dir, name));
        Assert.Equal(expected, Names(Storage.Files(dir, "*.lab")));
        Assert.Equal(Names(Storage.Files(dir, "*")), Names(Storage.Files(dir)));
        Assert.Equal(".hidden", Names(Storage.Files(dir))[0]);
        // An empty pattern matches nothing, unlike a missing one, which lists everything, dot
        // files included.
        Assert.Empty(Storage.Files(dir, ""));
        Assert.Equal(Path.Combine(dir, "B.lab"), Storage.Files(dir, "*.lab")[0]);
    }

    [Fact]
    public void FoldersAreListedInOrdinalNameOrderAndAMissingFolderListsNothing()
    {
        // Names compare character by character and not as numbers, so "10" comes before "9".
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
        // The write through ABC must land in the existing abc; a second folder would leave
        // current.lab out of the listing below.
        Storage.WriteText(Data("programs_section/ABC/current.lab"), "x");
        Assert.Equal(["abc.lab", "current.lab"], Names(Storage.Files(Data("programs_section/abc"), "*.LAB")));
        Storage.DeleteFolder(Data("PROGRAMS_SECTION/ABC"), recursive: true);
        Assert.Empty(Storage.Folders(Data("programs_section")));

        host.Dispose();
        host = Start(caseSensitive: true);
        Touch(Data("programs_section/abc/abc.lab"));
        Assert.False(Storage.FolderExists(Data("programs_section/ABC")));
        // With case counting, ABC is a folder of its own beside abc.
        Storage.CreateFolder(Data("programs_section/ABC"));
        Assert.Equal(["ABC", "abc"], Names(Storage.Folders(Data("programs_section"))));
    }

    /// <summary>Each change, with what it changes (relative to the data folder, a temporary name as "~") and whether it is still undone when announced.</summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "atomic write", ["create ~.tmp", "write ~.tmp", "replace a/f.txt"] },
        { "create folder", ["create folder b"] },
        { "delete", ["delete a/f.txt"] },
        { "delete folder", ["delete folder a"] },
        { "move", ["move a/f.txt"] },
        { "move folder", ["move folder a"] },
        { "copy", ["copy a/g.txt"] },
        { "write", ["write a/g.txt"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeIsAnnouncedBeforeItIsMadeSoThatAKillThereFindsItUndone(string change, string[] expected)
    {
        Touch(Data("a/f.txt"));
        var seen = new List<string>();
        var before = new List<string>();
        // Puts every path, and each file's content, into one sorted string, so two equal strings
        // mean that nothing in the data folder changed in between.
        string Tree() => string.Join(" ", Directory.GetFileSystemEntries(Storage.DataPath, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(Storage.DataPath, e) + (File.Exists(e) ? "=" + File.ReadAllText(e) : "")).Order(StringComparer.Ordinal));
        // Runs inside each change, just before it is made, and keeps both the announcement and the
        // state of the folder at that moment.
        Storage.BeforeChange = (what, path) =>
        {
            var name = Path.GetRelativePath(Storage.DataPath, path).Replace('\\', '/');
            // Temporary names differ from run to run, so they are cut down to "~" and their
            // extension: an atomic write starts with "create ~.tmp".
            seen.Add(what + " " + (AtomicFile.IsTemporary(Path.GetFileName(name)) ? "~" + Path.GetExtension(name) : name));
            before.Add(Tree());
        };
        var start = Tree();
        switch (change)
        {
            case "atomic write": Assert.True(AtomicFile.WriteText(Data("a/f.txt"), "new")); break;
            case "create folder": Storage.CreateFolder(Data("b")); break;
            case "delete": Storage.DeleteFile(Data("a/f.txt")); break;
            case "delete folder": Storage.DeleteFolder(Data("a"), recursive: true); break;
            case "move": Storage.MoveFile(Data("a/f.txt"), Data("a/h.txt")); break;
            case "move folder": Storage.MoveFolder(Data("a"), Data("c")); break;
            case "copy": Storage.CopyFile(Data("a/f.txt"), Data("a/g.txt")); break;
            default: Storage.WriteText(Data("a/g.txt"), "g"); break;
        }
        Assert.Equal(expected, seen);
        // Only the first announcement must find the folder untouched; an atomic write has already
        // made its temporary file by the second.
        Assert.Equal(start, before[0]);
        Assert.NotEqual(start, Tree());
        if (change == "atomic write")
        {
            // Killed before the rename, the old file is whole beside the new one's whole temporary file.
            Assert.Matches(@"^a a/f\.txt=f\.txt a/~[0-9a-f]{8}\.tmp=new$", before[2]);
            Assert.Equal("a a/f.txt=new", Tree());
        }

        // A new host state announces to nobody.
        host.Dispose();
        host = Start(caseSensitive: true);
        // The hook set above is static and would otherwise go on recording into this test's lists.
        Assert.Null(Storage.BeforeChange);
    }

    [Fact]
    public void TheAssetFolderIsAPackageUrlThatOnlyTheUrlLoaderOpens()
    {
        Touch(Path.Combine(assets, "Faq", "base.json"));
        var url = Storage.AssetPath + "/Faq/base.json";
        Assert.StartsWith("jar:file://", url, StringComparison.Ordinal);
        // The file is there on disk, but the path is a URL into a package, so plain file calls
        // can't find it.
        Assert.False(File.Exists(url));

        var load = UrlRequest.Get(url).Wait();
        Assert.Null(load.Error);
        Assert.Equal("base.json", load.Text);

        // This file really exists beside the asset folder, so the load through ".." must fail
        // because it leaves the folder, not because nothing is there. Dispose does not reach it,
        // hence the delete in the finally block.
        var outside = Path.GetFileName(assets) + "-outside.json";
        Touch(Path.Combine(Path.GetDirectoryName(assets)!, outside));
        try
        {
            Assert.NotNull(UrlRequest.Get(Storage.AssetPath + "/../" + outside).Wait().Error);
            Assert.NotNull(UrlRequest.Get("file://" + Storage.AssetPath + "/Faq/base.json").Wait().Error);
            // The added "x" keeps the asset path as a prefix of the text while naming another
            // folder, so comparing prefixes without the separator would wrongly accept it.
            Assert.NotNull(UrlRequest.Get(Storage.AssetPath + "x/Faq/base.json").Wait().Error);
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(assets)!, outside)); }
    }
}
