using System.Text;
using Game;
using Platform;

namespace Tests.Shell;

public sealed class FaqTests : IDisposable
{
    private const string Panel = ShellRig.Faq + "/Panel";
    private readonly ShellRig rig = new();

    private bool Shows(string part) => rig.Ui.Shows(Panel + "/" + part);

    [Fact]
    public void TheMainMenuPagesPageWithTheArrows()
    {
        rig.Ui.Tap(ShellRig.Shell + "/FaqButton");
        rig.Host.Frames(1);
        Assert.Equal("BENVENUTO", rig.Ui.TextOf(Panel + "/Title"));
        Assert.True(Shows("Right"));
        Assert.False(Shows("Left"));
        Assert.True(Shows("Body"));

        rig.Ui.Tap(Panel + "/Right");
        Assert.Equal("CONNETTI IL ROBOT", rig.Ui.TextOf(Panel + "/Title"));
        Assert.True(Shows("Right") && Shows("Left"));
        // A page with a picture shows it and the image-body text instead of the plain body.
        Assert.False(Shows("Body"));
        Assert.StartsWith("Tocca l'icona del Bluetooth", rig.Ui.TextOf(Panel + "/ImageBody"), StringComparison.Ordinal);
        Assert.Contains(rig.Ui.Look(), e => e.Path.StartsWith(Panel + "/Holder/", StringComparison.Ordinal) && e.Image == "connect");

        rig.Ui.Tap(Panel + "/Right");
        Assert.Equal("LINGUA", rig.Ui.TextOf(Panel + "/Title"));
        Assert.False(Shows("Right"));
        Assert.True(Shows("Left"));
        Assert.True(Shows("Body"));
        Assert.DoesNotContain(rig.Ui.Look(), e => e.Path.StartsWith(Panel + "/Holder/", StringComparison.Ordinal));

        rig.Ui.Tap(Panel + "/Left");
        Assert.Equal("CONNETTI IL ROBOT", rig.Ui.TextOf(Panel + "/Title"));
        rig.Ui.Tap(Panel + "/Close");
        Assert.False(rig.Ui.Shows(ShellRig.Faq));
        Assert.True(rig.Host.Logged("GetActualPopUps main_menu"));
    }

    [Theory]
    [InlineData("BlocksProg", GAME_STATE.PROGRAM, "PROGRAMMA")]
    [InlineData("EditProcedure", GAME_STATE.EDIT, "PROCEDURE")]
    [InlineData("RealTime", GAME_STATE.REAL_TIME, "GUIDA LIVE")]
    public void EachScreenShowsThePagesOfItsState(string scene, GAME_STATE state, string title)
    {
        rig.Enter(scene, state);
        rig.Ui.Tap(scene + "/Shell/FaqButton");
        rig.Host.Frames(1);
        Assert.Equal(title, rig.Ui.TextOf(Panel + "/Title"));
    }

    [Fact]
    public void ARequestWithNoPagesCompletesAtOnceAndTheQueueGoesOn()
    {
        HostObject.Destroy(SceneObject.Find("Faq"));
        rig.Host.Frames(1);
        SystemPopup.OpenFaqPopUp();
        SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "dopo", null);
        rig.Host.Frames(2);
        Assert.False(rig.Ui.Shows(ShellRig.Faq));
        Assert.Equal("ATTENZIONE", rig.SimpleTitle);
    }

    public void Dispose() => rig.Dispose();
}

/// <summary>FAQ files that give no pages to show.</summary>
public sealed class FaqFileTests
{
    [Theory]
    [InlineData("""{"program":[{"title":"_0216","description":"_0217","image":""}]}""", "the file has no main_menu pages")]
    [InlineData("""{"main_menu":[]}""", "no pages to show")]
    [InlineData("not json at all", "FAQ JSON INESISTENTE")]
    [InlineData(null, "FAQ JSON INESISTENTE")]
    public void AFileWithoutUsablePagesShowsNothingAndTheQueueGoesOn(string? faq, string logged) =>
        ShowsNothingAndTheQueueGoesOn(faq is null ? null : Encoding.UTF8.GetBytes(faq), logged);

    /// <summary>A file that the lazy node tree would have thrown on at the "?" button is refused where it is read.</summary>
    [Theory]
    [InlineData("""{"main_menu":[{"title":"_0216","description":"_0217","image":""}],"main_menu":[]}""")]
    [InlineData("""{"main_menu":[{"title":"_0216","title":"_0217","description":"_0217","image":""}]}""")]
    [InlineData("""{"main_menu":[{"title":"\ud83d","description":"_0217","image":""}]}""")]
    [InlineData("""{"main_menu":[{"\udc00":"_0216","description":"_0217","image":""}]}""")]
    [InlineData("""{"program":[{"title":"_0216","description":"_0217","image":"\ud83d"}],"main_menu":[{"title":"_0216","description":"_0217","image":""}]}""")]
    [InlineData("latin1")]
    public void AFileThatDoesNotReadWholeIsRefusedAndTheQueueGoesOn(string faq) =>
        ShowsNothingAndTheQueueGoesOn(faq == "latin1"
            ? Encoding.Latin1.GetBytes("""{"main_menu":[{"title":"Perché","description":"_0217","image":""}]}""")
            : Encoding.UTF8.GetBytes(faq), "FAQ JSON INESISTENTE");

    private static void ShowsNothingAndTheQueueGoesOn(byte[]? faq, string logged)
    {
        var assets = Directory.CreateTempSubdirectory("voxlet-assets-").FullName;
        try
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, "assets", TextTables.FolderName);
            Directory.CreateDirectory(Path.Combine(assets, TextTables.FolderName));
            foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(assets, TextTables.FolderName, Path.GetFileName(f)));
            if (faq is not null)
            {
                Directory.CreateDirectory(Path.Combine(assets, "Faq"));
                File.WriteAllBytes(Path.Combine(assets, "Faq", "base.json"), faq);
            }
            using var own = new ShellRig(assets: assets);
            own.Ui.Tap(ShellRig.Shell + "/FaqButton");
            SystemPopup.OpenSimplePopUp("$_0016$ATTENZIONE", "dopo", null);
            own.Host.Frames(2);
            Assert.False(own.Ui.Shows(ShellRig.Faq));
            Assert.Equal("ATTENZIONE", own.SimpleTitle);
            Assert.True(own.Host.Logged(logged));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
