using Game;
using Tests.Editor;

namespace Tests.Shell;

public sealed class ProcedureCheckTests
{
    [Fact]
    public void AProcedureIsValidOnlyWithABlockBesidesItsStartBlock()
    {
        using var rig = new EditorRig();
        Assert.False(SystemPopup.IsValidProcedure());
        rig.Place<ActionBlock>("Move");
        Assert.True(SystemPopup.IsValidProcedure());
    }
}
